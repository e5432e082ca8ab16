using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Platform.UI;

namespace Versefold.Toolkit.Core.Extensions;

/// <summary>Chainable transform setters; the null-tolerant ones return null and do nothing for a missing or destroyed transform.</summary>
public static class TransformExtension
{
    /// <summary>Re-parents keeping the world placement, then resets the local placement.</summary>
    public static void Initialize(this Transform trans, Transform? parent)
    {
        trans.SetParent(parent, true);
        trans.LocalPosition = Vector3.Zero;
        trans.LocalScale = Vector3.One;
        trans.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Sets the world position.</summary>
    public static Transform? SetPosition(this Transform? self, Vector3 position) =>
        Apply(self, t => t.Position = position);

    /// <summary>Sets the world position.</summary>
    public static Transform? SetPosition(this Transform? self, float x, float y, float z) =>
        Apply(self, t => t.Position = new Vector3(x, y, z));

    /// <summary>Replaces the x of the world position.</summary>
    public static Transform? SetPositionX(this Transform? self, float x) =>
        Apply(self, t => t.Position = t.Position with { X = x });

    /// <summary>Replaces the y of the world position.</summary>
    public static Transform? SetPositionY(this Transform? self, float y) =>
        Apply(self, t => t.Position = t.Position with { Y = y });

    /// <summary>Replaces the z of the world position.</summary>
    public static Transform? SetPositionZ(this Transform? self, float z) =>
        Apply(self, t => t.Position = t.Position with { Z = z });

    /// <summary>Sets the local position.</summary>
    public static Transform? SetLocalPosition(this Transform? self, Vector3 position) =>
        Apply(self, t => t.LocalPosition = position);

    /// <summary>Sets the local position.</summary>
    public static Transform? SetLocalPosition(this Transform? self, float x, float y, float z) =>
        Apply(self, t => t.LocalPosition = new Vector3(x, y, z));

    /// <summary>Replaces the x of the local position.</summary>
    public static Transform? SetLocalPositionX(this Transform? self, float x) =>
        Apply(self, t => t.LocalPosition = t.LocalPosition with { X = x });

    /// <summary>Replaces the y of the local position.</summary>
    public static Transform? SetLocalPositionY(this Transform? self, float y) =>
        Apply(self, t => t.LocalPosition = t.LocalPosition with { Y = y });

    /// <summary>Replaces the z of the local position.</summary>
    public static Transform? SetLocalPositionZ(this Transform? self, float z) =>
        Apply(self, t => t.LocalPosition = t.LocalPosition with { Z = z });

    /// <summary>Local position (0, 0, 0).</summary>
    public static Transform? SetLocalPositionZero(this Transform? self) => self.SetLocalPositionNormalized(0f);

    /// <summary>The direction of the local position scaled to <paramref name="coefficient"/>; a zero position stays zero.</summary>
    public static Transform? SetLocalPositionNormalized(this Transform? self, float coefficient) =>
        Apply(self, t =>
        {
            var position = t.LocalPosition;
            t.LocalPosition = position == Vector3.Zero || coefficient == 0f ? Vector3.Zero : Vector3.Normalize(position) * coefficient;
        });

    /// <summary>Adds to the x of the local position.</summary>
    public static Transform? AddLocalPositionX(this Transform? self, float diff) =>
        Apply(self, t => t.LocalPosition += new Vector3(diff, 0f, 0f));

    /// <summary>Adds to the y of the local position.</summary>
    public static Transform? AddLocalPositionY(this Transform? self, float diff) =>
        Apply(self, t => t.LocalPosition += new Vector3(0f, diff, 0f));

    /// <summary>Adds to the z of the local position.</summary>
    public static Transform? AddLocalPositionZ(this Transform? self, float diff) =>
        Apply(self, t => t.LocalPosition += new Vector3(0f, 0f, diff));

    /// <summary>Adds the vector to the local position.</summary>
    public static Transform AddLocalPosition(this Transform self, Vector3 diff)
    {
        self.LocalPosition += diff;
        return self;
    }

    /// <summary>Replaces the x of the local scale.</summary>
    public static Transform? SetLocalScaleX(this Transform? self, float x) =>
        Apply(self, t => t.LocalScale = t.LocalScale with { X = x });

    /// <summary>Sets the local scale.</summary>
    public static Transform? SetLocalScale(this Transform? self, Vector3 scale) =>
        Apply(self, t => t.LocalScale = scale);

    /// <summary>Sets the local scale to the same factor on every axis.</summary>
    public static Transform? SetLocalScale(this Transform? self, float factor) =>
        Apply(self, t => t.LocalScale = new Vector3(factor));

    /// <summary>Sets the local scale from three numbers.</summary>
    public static Transform? SetLocalScales(this Transform? self, float x, float y, float z) =>
        Apply(self, t => t.LocalScale = new Vector3(x, y, z));

    /// <summary>Resets the placement: local under a parent, world without one; then scale one.</summary>
    public static Transform? SetDefaultTransform(this Transform? self) =>
        Apply(self, t =>
        {
            if (t.Parent is not null)
            {
                t.LocalPosition = Vector3.Zero;
                t.LocalRotation = Quaternion.Identity;
            }
            else
            {
                t.Position = Vector3.Zero;
                t.Rotation = Quaternion.Identity;
            }

            t.LocalScale = Vector3.One;
        });

    /// <summary>Rounds each world coordinate to the nearest integer, halves to even.</summary>
    public static Transform RoundPositionToInt(this Transform self)
    {
        self.Position = Round(self.Position);
        return self;
    }

    /// <summary>Rounds each local coordinate to the nearest integer, halves to even.</summary>
    public static Transform RoundLocalPositionToInt(this Transform self)
    {
        self.LocalPosition = Round(self.LocalPosition);
        return self;
    }

    /// <summary>Sets a UI rectangle's anchored position.</summary>
    public static UIRect? SetAnchoredPosition(this UIRect? self, Vector2 position)
    {
        if (!IsLive(self))
        {
            return null;
        }

        self!.AnchoredPosition = position;
        return self;
    }

    /// <summary>Replaces the x of the anchored position.</summary>
    public static UIRect SetAnchoredPositionX(this UIRect self, float x)
    {
        self.AnchoredPosition = self.AnchoredPosition with { X = x };
        return self;
    }

    /// <summary>Replaces the y of the anchored position.</summary>
    public static UIRect SetAnchoredPositionY(this UIRect self, float y)
    {
        self.AnchoredPosition = self.AnchoredPosition with { Y = y };
        return self;
    }

    private static Vector3 Round(Vector3 v) =>
        new(MathF.Round(v.X, MidpointRounding.ToEven), MathF.Round(v.Y, MidpointRounding.ToEven), MathF.Round(v.Z, MidpointRounding.ToEven));

    private static bool IsLive(Transform? transform) => transform is not null && transform.SceneObject.IsAlive();

    private static Transform? Apply(Transform? self, Action<Transform> change)
    {
        if (!IsLive(self))
        {
            return null;
        }

        change(self!);
        return self;
    }
}
