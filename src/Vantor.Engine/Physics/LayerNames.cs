namespace Vantor.Engine.Physics;

/// <summary>
/// The names of a world's 32 layers. A scene object's <see cref="GameObject.Layer"/> is an index
/// into this table; masks for queries have bit <c>1 &lt;&lt; layer</c> set for each layer they see.
/// </summary>
public sealed class LayerNames
{
    public const int Count = 32;

    readonly string?[] names = new string?[Count];

    public LayerNames()
    {
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        names[8] = "Terrain";
        names[9] = "Player";
        names[10] = "Background";
        names[11] = "Bats";
        names[12] = "Gift";
    }

    /// <summary>The layer with this name, or −1 when no layer has it.</summary>
    public int NameToLayer(string name)
    {
        for (int i = 0; i < Count; i++)
            if (names[i] == name) return i;
        return -1;
    }

    /// <summary>The name of the layer, or an empty string for an unnamed or out-of-range layer.</summary>
    public string LayerToName(int layer) => layer is >= 0 and < Count ? names[layer] ?? "" : "";

    /// <summary>Names (or renames) a layer. An empty name leaves the layer unnamed.</summary>
    public void DefineLayer(int index, string name)
    {
        if (index is < 0 or >= Count) throw new ArgumentOutOfRangeException(nameof(index), index, "layers are numbered 0 to 31");
        ArgumentNullException.ThrowIfNull(name);
        for (int i = 0; i < Count; i++)
            if (i != index && name.Length > 0 && names[i] == name)
                throw new ArgumentException($"layer {i} is already called \"{name}\"", nameof(name));
        names[index] = name.Length == 0 ? null : name;
    }

    /// <summary>The mask with the bits of the named layers set; unknown names are skipped.</summary>
    public int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}
