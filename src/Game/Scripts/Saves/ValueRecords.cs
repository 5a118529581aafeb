using System.Numerics;
using Engine;

namespace Velkor.Saves;

/// <summary>A date inside a record, kept as date text (the form of <see cref="PrefsDate"/>).</summary>
[Serializable]
public class DateTimeCustom
{
    private string? _value;

    public DateTimeCustom()
    {
    }

    public DateTimeCustom(DateTime value) => Value = value;

    /// <summary>The date; an unset or unreadable text reads as <see cref="DateTime.MinValue"/>.</summary>
    public DateTime Value
    {
        get => DateText.TryParse(_value, out var date) ? date : DateTime.MinValue;
        set => _value = DateText.Format(value);
    }
}

/// <summary>A colour inside a record (red, green, blue; alpha is not kept).</summary>
[Serializable]
public class CustomColor
{
    public float r;
    public float g;
    public float b;

    public CustomColor()
    {
    }

    public CustomColor(Color color)
    {
        r = color.R;
        g = color.G;
        b = color.B;
    }

    public Color ToColor() => new(r, g, b, 1f);
}

/// <summary>A point or direction inside a record.</summary>
[Serializable]
public class CustomVector3
{
    public float x;
    public float y;
    public float z;

    public CustomVector3()
    {
    }

    public CustomVector3(Vector3 vector)
    {
        x = vector.X;
        y = vector.Y;
        z = vector.Z;
    }

    public Vector3 ToVector3() => new(x, y, z);
}

/// <summary>An identifier that differs between the two mobile stores; this build uses the Android one.</summary>
[Serializable]
public class IdGroup
{
#pragma warning disable CS0649 // Stored fields, filled from content data and state files.
    private string? _ios;
    private string? _android;
#pragma warning restore CS0649

    public IdGroup()
    {
    }

    public IdGroup(string? ios, string? android)
    {
        _ios = ios;
        _android = android;
    }

    /// <summary>The Android identifier, on every platform of this build.</summary>
    public string? Id => _android;

    internal string? Ios => _ios;
}
