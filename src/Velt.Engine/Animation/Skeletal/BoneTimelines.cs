namespace Velt.Engine;

/// <summary>Moves a bone by keyed x and y offsets from its setup position.</summary>
public sealed class TranslateTimeline(int bone, Keys keys) : Timeline
{
    public int Bone { get; } = bone;

    public override float Duration => keys.LastTime;

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        var (key, fraction) = keys.Locate(time);
        var target = skeleton.Bones[Bone];
        target.X += keys.Value(key, fraction, 0) * alpha;
        target.Y += keys.Value(key, fraction, 1) * alpha;
    }
}

/// <summary>Turns a bone by a keyed angle in degrees from its setup rotation; keys are blended as written, not by the shortest way round.</summary>
public sealed class RotateTimeline(int bone, Keys keys) : Timeline
{
    public int Bone { get; } = bone;

    public override float Duration => keys.LastTime;

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        var (key, fraction) = keys.Locate(time);
        skeleton.Bones[Bone].Rotation += keys.Value(key, fraction, 0) * alpha;
    }
}

/// <summary>Scales a bone by keyed factors of its setup scale.</summary>
public sealed class ScaleTimeline(int bone, Keys keys) : Timeline
{
    public int Bone { get; } = bone;

    public override float Duration => keys.LastTime;

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        var (key, fraction) = keys.Locate(time);
        var target = skeleton.Bones[Bone];
        target.ScaleX += target.Data.ScaleX * (keys.Value(key, fraction, 0) - 1) * alpha;
        target.ScaleY += target.Data.ScaleY * (keys.Value(key, fraction, 1) - 1) * alpha;
    }
}
