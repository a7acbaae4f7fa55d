namespace Squadline.Defenders;

public sealed partial class DefenderController
{
    // The saved run's unit records arrive with the saved-state work; the wave cycle already calls these.
    public void Save() { }

    public void Load() { }

    public void Delete() { }
}
