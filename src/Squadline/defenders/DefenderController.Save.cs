namespace Squadline.Defenders;

public sealed partial class DefenderController
{
    // The saved run's unit records arrive with the saved-state work; the wave cycle already calls these.
    public void Save() { }

    public void Load() => LoadSaved();

    /// <summary>Loads the slot's saved unit; false when nothing was saved for it.</summary>
    private bool LoadSaved() => false;

    public void Delete() { }
}
