namespace Squadline.Enemies;

/// <summary>The wave the run is in (1 before the first starts), as the spawner and the shop read it.</summary>
public interface IWaveNumber
{
    int WaveNum { get; }
}
