/*
 * Poses a skeleton for one moment of an animation by overwriting local bone and slot values. Apply
 * walks the timelines; each Sample finds its key through Index, takes a blend weight from Fraction
 * and interpolates towards the next key. World matrices are left stale, so AnimationState.Apply
 * updates them afterwards.
 */
using System.Numerics;

namespace PoemHost.Engine.Skeletal;

/// <summary>Samples key-frame arrays and applies an animation's pose at a time.</summary>
internal static class KeyFrames
{
    public static void Apply(AnimationData animation, Skeleton skeleton, float time)
    {
        foreach (var tl in animation.Bones)
        {
            var bone = skeleton.Bones[tl.Bone];
            var setup = bone.Data;
            // Bone keys are relative to the setup pose: offsets for position and rotation, factors
            // for scale. An empty array leaves the value an earlier track set.
            if (tl.Translate.Length > 0) bone.Position = setup.Position + Sample(tl.Translate, time);
            if (tl.Rotate.Length > 0) bone.Rotation = setup.Rotation + Sample(tl.Rotate, time);
            if (tl.Scale.Length > 0) bone.Scale = setup.Scale * Sample(tl.Scale, time);
        }
        foreach (var tl in animation.Slots)
        {
            var slot = skeleton.Slots[tl.Slot];
            if (tl.Attachment.Length > 0)
            {
                var name = tl.Attachment[Index(tl.Attachment, time)].Name;
                if (name != slot.AttachmentName || slot.Attachment is null && name is not null) slot.SetAttachment(name);
            }
            // Replaces the colour outright; AnimationState.Apply resets only bones, so it persists
            // until something else sets it.
            if (tl.Color.Length > 0) slot.Color = Sample(tl.Color, time);
        }
    }

    /// <summary>Index of the last key at or before <paramref name="time"/> (0 before the first key).</summary>
    private static int Index<T>(T[] keys, float time) where T : IKeyFrame
    {
        int lo = 0, hi = keys.Length - 1;
        while (lo < hi)
        {
            // Rounding up keeps mid above lo; with lo 0 and hi 1, rounding down could repeat
            // forever.
            var mid = (lo + hi + 1) >> 1;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    private static float Fraction<T>(T[] keys, int i, float time, CurveKind curve) where T : IKeyFrame
    {
        // Returning 0 on the last key keeps the Sample methods from reading past the array.
        if (curve == CurveKind.Stepped || i + 1 >= keys.Length || time <= keys[i].Time) return 0;
        var span = keys[i + 1].Time - keys[i].Time;
        return span <= 0 ? 1 : Math.Clamp((time - keys[i].Time) / span, 0, 1);
    }

    private static Vector2 Sample(VectorKey[] keys, float time)
    {
        var i = Index(keys, time);
        var f = Fraction(keys, i, time, keys[i].Curve);
        return f == 0 ? keys[i].Value : Vector2.Lerp(keys[i].Value, keys[i + 1].Value, f);
    }

    private static float Sample(FloatKey[] keys, float time)
    {
        var i = Index(keys, time);
        var f = Fraction(keys, i, time, keys[i].Curve);
        // Linear without angle wrapping: halfway from 170 to -170 is 0.
        return f == 0 ? keys[i].Value : keys[i].Value + (keys[i + 1].Value - keys[i].Value) * f;
    }

    private static Color Sample(ColorKey[] keys, float time)
    {
        var i = Index(keys, time);
        var f = Fraction(keys, i, time, keys[i].Curve);
        return f == 0 ? keys[i].Value : Color.Lerp(keys[i].Value, keys[i + 1].Value, f);
    }
}
