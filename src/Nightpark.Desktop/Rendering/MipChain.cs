using EColor = Nightpark.Engine.Core.Color;

namespace Nightpark.Desktop.Rendering;

/// <summary>
/// A square texture's RGBA8 texels followed by each smaller mipmap level (2x2 averages, halving
/// down to 1x1), end to end as the GPU upload takes them. Made on the CPU so uploading needs no
/// mipmap generation on the GPU, which costs tens of milliseconds on a software renderer.
/// </summary>
internal static class MipChain
{
    public static byte[] Build(EColor[] px, int size, out int levels)
    {
        levels = 1;
        long total = (long)size * size * 4;
        for (int s = size; s > 1; ) { s = Math.Max(1, s / 2); total += (long)s * s * 4; levels++; }
        var bytes = new byte[total];
        for (int i = 0; i < px.Length; i++)
        {
            bytes[i * 4] = px[i].R8; bytes[i * 4 + 1] = px[i].G8; bytes[i * 4 + 2] = px[i].B8; bytes[i * 4 + 3] = px[i].A8;
        }
        int src = 0, srcSize = size, dst = size * size * 4;
        while (srcSize > 1)
        {
            int dstSize = Math.Max(1, srcSize / 2);
            for (int y = 0; y < dstSize; y++)
                for (int x = 0; x < dstSize; x++)
                {
                    // The 2x2 block under the texel (a last odd row or column folds into its neighbour).
                    int x0 = Math.Min(x * 2, srcSize - 1), x1 = Math.Min(x * 2 + 1, srcSize - 1);
                    int y0 = Math.Min(y * 2, srcSize - 1), y1 = Math.Min(y * 2 + 1, srcSize - 1);
                    for (int c = 0; c < 4; c++)
                    {
                        int sum = bytes[src + (y0 * srcSize + x0) * 4 + c] + bytes[src + (y0 * srcSize + x1) * 4 + c]
                                + bytes[src + (y1 * srcSize + x0) * 4 + c] + bytes[src + (y1 * srcSize + x1) * 4 + c];
                        bytes[dst + (y * dstSize + x) * 4 + c] = (byte)((sum + 2) / 4);
                    }
                }
            src = dst;
            dst += dstSize * dstSize * 4;
            srcSize = dstSize;
        }
        return bytes;
    }
}
