namespace Sombrix.Platform.Runtime;

/// <summary>
/// The named layers of scene objects. Cameras draw the layers in their culling mask, ray casts
/// hit the layers in theirs; each eye's camera leaves out the other eye's layer.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentEffects = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    public const int LeftEye = 8;
    public const int RightEye = 9;

    /// <summary>Layers run from 0 to 31.</summary>
    public const int Count = 32;

    private static readonly string[] s_names = BuildNames();

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        for (var i = 0; i < s_names.Length; i++)
        {
            if (s_names[i].Length > 0 && string.Equals(s_names[i], name, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }

    /// <summary>The name of a layer; empty for an unnamed one.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < Count ? s_names[layer] : "";

    private static string[] BuildNames()
    {
        var names = new string[Count];
        Array.Fill(names, "");
        names[Default] = "Default";
        names[TransparentEffects] = "TransparentFX";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[Water] = "Water";
        names[UI] = "UI";
        names[LeftEye] = "LeftEye";
        names[RightEye] = "RightEye";
        return names;
    }
}

/// <summary>A set of layers, one bit per layer.</summary>
public readonly record struct LayerMask(int Value)
{
    public static LayerMask Everything => new(-1);

    public static LayerMask Nothing => new(0);

    public bool Contains(int layer) => layer is >= 0 and < Layers.Count && (Value & (1 << layer)) != 0;

    public LayerMask With(int layer) => new(Value | (1 << layer));

    public LayerMask Without(int layer) => new(Value & ~(1 << layer));

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static LayerMask FromNames(params string[] names)
    {
        var value = 0;
        foreach (var name in names)
        {
            var layer = Layers.NameToLayer(name);
            if (layer >= 0)
                value |= 1 << layer;
        }
        return new LayerMask(value);
    }
}
