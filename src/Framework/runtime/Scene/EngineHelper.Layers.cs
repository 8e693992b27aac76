using Tessaro.Engine;

namespace Framework.Helpers;

public static partial class EngineHelper
{
    /// <summary>Whether bit (<paramref name="layer"/> mod 32) of the mask is set.</summary>
    public static bool Includes(int layerMask, int layer) => (layerMask & Bit(layer)) != 0;

    public static int FromLayersToMask(int layer1, int layer2) => Bit(layer1) | Bit(layer2);

    public static int FromLayersToMask(int layer1, int layer2, int layer3) => Bit(layer1) | Bit(layer2) | Bit(layer3);

    public static int FromLayersToMask(int layer1, int layer2, int layer3, int layer4) =>
        Bit(layer1) | Bit(layer2) | Bit(layer3) | Bit(layer4);

    /// <summary>Takes each mask's value as a layer number and returns every bit except those layers' bits.</summary>
    public static int CombineMultipleLayerMasks(int[] layerMasks)
    {
        int bits = 0;
        foreach (int mask in layerMasks)
        {
            bits |= Bit(mask);
        }

        return ~bits;
    }

    public static int CombineAreaMasks(int areaMask1, int areaMask2) => areaMask1 | areaMask2;

    public static int RaycastHitDistCompare(RaycastHit a, RaycastHit b) => RaycastHitComparer.Compare(a, b);

    private static int Bit(int layer) => 1 << (layer & 31);
}
