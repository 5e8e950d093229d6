namespace Velt.Engine;

/// <summary>A bone of one skeleton: its local pose this frame and, after <see cref="Skeleton.UpdateWorldTransform"/>, where that puts it in skeleton space.</summary>
public sealed class Bone(BoneData data, Bone? parent)
{
    public BoneData Data { get; } = data;

    public Bone? Parent { get; } = parent;

    public float X { get; set; }

    public float Y { get; set; }

    public float Rotation { get; set; }

    public float ScaleX { get; set; }

    public float ScaleY { get; set; }

    /// <summary>The bone's axes in skeleton space: (A, C) is its x axis, (B, D) its y axis.</summary>
    public float A { get; private set; }

    public float B { get; private set; }

    public float C { get; private set; }

    public float D { get; private set; }

    public float WorldX { get; private set; }

    public float WorldY { get; private set; }

    public void SetToSetupPose()
    {
        X = Data.X;
        Y = Data.Y;
        Rotation = Data.Rotation;
        ScaleX = Data.ScaleX;
        ScaleY = Data.ScaleY;
    }

    /// <summary>Its parent's must be up to date first.</summary>
    internal void UpdateWorldTransform()
    {
        var (sin, cos) = MathF.SinCos(Rotation * MathF.PI / 180);
        float la = cos * ScaleX, lb = -sin * ScaleY, lc = sin * ScaleX, ld = cos * ScaleY;
        if (Parent is not { } p)
        {
            (A, B, C, D, WorldX, WorldY) = (la, lb, lc, ld, X, Y);
            return;
        }
        WorldX = p.A * X + p.B * Y + p.WorldX;
        WorldY = p.C * X + p.D * Y + p.WorldY;
        A = p.A * la + p.B * lc;
        B = p.A * lb + p.B * ld;
        C = p.C * la + p.D * lc;
        D = p.C * lb + p.D * ld;
    }

    public override string ToString() => Data.Name;
}
