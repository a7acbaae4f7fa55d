namespace Squadline.Economy;

/// <summary>Something on the menu that shows the coin balance; told after every boost purchase.</summary>
public interface ICoinDisplay
{
    void UpdateCoin(float coin);
}
