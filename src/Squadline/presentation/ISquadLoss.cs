namespace Squadline.Presentation;

/// <summary>Told when the squad's shared health bar reaches zero: the run is lost.</summary>
public interface ISquadLoss
{
    void Lose();
}
