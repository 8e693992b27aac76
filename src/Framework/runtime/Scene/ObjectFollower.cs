using System.Numerics;
using Tessaro.Engine;

namespace Framework.Helpers;

/// <summary>
/// Makes follower objects trail target objects, rigidly or with damping, with per-follower offsets in the
/// target's own axes. The entries are set up on the scene or template that carries the component.
/// </summary>
public class ObjectFollower : Behaviour
{
    /// <summary>When the followers move.</summary>
    public UpdateMode updateMode;

    public TransformTarget[]? transformTargets;

    private float prevTime;

    public enum UpdateMode
    {
        /// <summary>Every frame.</summary>
        Normal = 0,

        /// <summary>Every physics step.</summary>
        Fixed = 1,

        /// <summary>Every frame, after all regular per-frame work.</summary>
        Late = 2,
    }

    /// <summary>Binds each entry that has a target name to the child of that name under <paramref name="findTarget"/> (none when missing).</summary>
    public void Init(Transform? findTarget)
    {
        if (findTarget == null || transformTargets is null || transformTargets.Length == 0)
        {
            return;
        }

        foreach (TransformTarget? entry in transformTargets)
        {
            if (entry is not null && !string.IsNullOrEmpty(entry.targetName))
            {
                entry.target = EngineHelper.FindChildRecursively(findTarget!, entry.targetName);
            }
        }
    }

    /// <summary>
    /// Moves every live follower for a step of <paramref name="delta"/> seconds. With damping, a follower
    /// moves t = (1 − damp) × delta × 50 of the way (limited to 0..1), and its offset is added after that
    /// every step, so it settles at the target plus the offset divided by t.
    /// </summary>
    public void UpdateAll(float delta)
    {
        if (delta < float.Epsilon || transformTargets is null || transformTargets.Length == 0)
        {
            return;
        }

        foreach (TransformTarget? entry in transformTargets)
        {
            if (entry is null || entry.target == null || entry.followers is null || entry.followers.Length == 0)
            {
                continue;
            }

            Transform target = entry.target!;
            float t = Math.Clamp((1f - entry.damp) * delta * 50f, 0f, 1f);
            for (int i = 0; i < entry.followers.Length; i++)
            {
                Transform? follower = entry.followers[i];
                if (follower == null)
                {
                    continue;
                }

                Move(follower!, target, entry, i, t);
            }
        }
    }

    protected internal override void Update()
    {
        if (updateMode == UpdateMode.Normal)
        {
            Step();
        }
    }

    protected internal override void FixedUpdate()
    {
        if (updateMode == UpdateMode.Fixed)
        {
            Step();
        }
    }

    protected internal override void LateUpdate()
    {
        if (updateMode == UpdateMode.Late)
        {
            Step();
        }
    }

    private static void Move(Transform follower, Transform target, TransformTarget entry, int index, float t)
    {
        follower.Position = entry.damp != 0f ? Vector3.Lerp(follower.Position, target.Position, t) : target.Position;
        if (entry.followersOffsets is not null && index < entry.followersOffsets.Length)
        {
            Vector3 offset = entry.followersOffsets[index];
            follower.Position += offset.X * target.Right + offset.Y * target.Up + offset.Z * target.Forward;
        }

        if (entry.updateRotation)
        {
            follower.Rotation = entry.damp != 0f ? Quaternion.Lerp(follower.Rotation, target.Rotation, t) : target.Rotation;
        }
    }

    private void Step()
    {
        float now = EngineTime.Time;
        UpdateAll(now - prevTime);
        prevTime = now;
    }

    /// <summary>One followed object and the objects that follow it.</summary>
    [Serializable]
    public class TransformTarget
    {
        /// <summary>A display label, kept equal to the target's name by the editor.</summary>
        public string name = string.Empty;

        public Transform? target;

        /// <summary>The name by which <see cref="ObjectFollower.Init"/> looks the target up.</summary>
        public string targetName = string.Empty;

        /// <summary>0 for rigid following; between 0 and 1 for smoothed following (larger is slower).</summary>
        public float damp;

        public bool updateRotation;

        public Transform?[]? followers;

        /// <summary>One offset per follower by index, in the target's own axes; may be shorter than <see cref="followers"/>.</summary>
        public Vector3[]? followersOffsets;
    }
}
