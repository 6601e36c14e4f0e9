namespace Quorvi.App.Collection;

/// <summary>One catalogue entry: the code in its QR code, its display name and its album page (from 1).</summary>
[Serializable]
public sealed class CharacterData
{
    public string id = "";
    public string name = "";
    public int index;

    public CharacterData()
    {
    }

    public CharacterData(string id, string name, int index)
    {
        this.id = id;
        this.name = name;
        this.index = index;
    }

    public override string ToString() => $"{index}: {id} ({name})";
}
