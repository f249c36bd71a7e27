namespace Tavro.Engine.Animation;

/// <summary>Keyframe curves of the local transforms of an object's descendants, read from a clip file.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop, IReadOnlyList<TransformCurve> curves)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(curves);
        if (!(length >= 0f) || !float.IsFinite(length)) throw new ArgumentOutOfRangeException(nameof(length), "a clip's length is a finite number of seconds, 0 or more");
        Name = name;
        Length = length;
        Loop = loop;
        Curves = curves;
    }

    /// <summary>The clip's file name without its folder, for messages.</summary>
    public string Name { get; }

    /// <summary>Seconds of one play-through.</summary>
    public float Length { get; }

    public bool Loop { get; }

    public IReadOnlyList<TransformCurve> Curves { get; }

    /// <summary>Reads a clip file; a bad file raises an error naming the file, the line and the JSON path.</summary>
    public static AnimationClip Load(string path) => AnimationAssetReader.ReadClip(path);

    public override string ToString() => Name;
}
