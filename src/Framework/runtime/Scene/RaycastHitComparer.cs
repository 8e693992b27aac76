using Tessaro.Engine;

namespace Framework.Helpers;

/// <summary>
/// Orders ray hits by distance, nearest first. A hit without a collider sorts after every hit with one,
/// so the order stays consistent (and safe for sorting) when such hits are present.
/// </summary>
public class RaycastHitComparer : Comparer<RaycastHit>
{
    public override int Compare(RaycastHit a, RaycastHit b)
    {
        bool aMissing = a.Collider == null;
        bool bMissing = b.Collider == null;
        if (aMissing || bMissing)
        {
            return aMissing == bMissing ? 0 : aMissing ? 1 : -1;
        }

        return a.Distance.CompareTo(b.Distance);
    }
}
