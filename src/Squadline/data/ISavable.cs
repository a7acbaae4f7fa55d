namespace Squadline.Data;

/// <summary>Something the saved run keeps: written in the rests, read on resume, deleted at the end.</summary>
public interface ISavable
{
    void Save();
    void Load();
    void Delete();
}
