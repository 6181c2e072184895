using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Skyvar.Engine.Fracture;

/// <summary>The three-tap average ⌊(a + b + c) / 3⌋ over byte runs, sixteen lanes at a time where the hardware allows.</summary>
internal static class Blur3
{
    // ⌊x × 21846 / 65536⌋ = ⌊x / 3⌋ for every sum of three bytes (0..765).
    const uint Third = 21846;

    /// <summary>dst[i] = ⌊(a[i] + b[i] + c[i]) / 3⌋. dst must not overlap a, b or c.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Average(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b, ReadOnlySpan<byte> c, Span<byte> dst)
    {
        int n = dst.Length, i = 0;
        if (Vector128.IsHardwareAccelerated && n >= 16)
        {
            ref byte ra = ref MemoryMarshal.GetReference(a);
            ref byte rb = ref MemoryMarshal.GetReference(b);
            ref byte rc = ref MemoryMarshal.GetReference(c);
            ref byte rd = ref MemoryMarshal.GetReference(dst);
            var third = Vector128.Create(Third);
            for (; i <= n - 16; i += 16)
            {
                var (a0, a1) = Vector128.Widen(Vector128.LoadUnsafe(ref ra, (nuint)i));
                var (b0, b1) = Vector128.Widen(Vector128.LoadUnsafe(ref rb, (nuint)i));
                var (c0, c1) = Vector128.Widen(Vector128.LoadUnsafe(ref rc, (nuint)i));
                var lo = Divide(a0 + b0 + c0, third);
                var hi = Divide(a1 + b1 + c1, third);
                Vector128.Narrow(lo, hi).StoreUnsafe(ref rd, (nuint)i);
            }
        }
        for (; i < n; i++) dst[i] = (byte)((a[i] + b[i] + c[i]) / 3);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector128<ushort> Divide(Vector128<ushort> sum, Vector128<uint> third)
    {
        var (s0, s1) = Vector128.Widen(sum);
        return Vector128.Narrow(Vector128.ShiftRightLogical(s0 * third, 16), Vector128.ShiftRightLogical(s1 * third, 16));
    }

    /// <summary>
    /// Along rows of <paramref name="w"/> pixels of <paramref name="stride"/> bytes each (1 for masks, 4 for RGBA):
    /// every byte becomes the average of itself and the same byte of its left and right neighbours, 0 outside.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Rows(ReadOnlySpan<byte> src, Span<byte> dst, int w, int h, int stride)
    {
        int rowBytes = w * stride;
        for (int y = 0; y < h; y++)
        {
            var s = src.Slice(y * rowBytes, rowBytes);
            var d = dst.Slice(y * rowBytes, rowBytes);
            if (w == 1)
            {
                for (int k = 0; k < stride; k++) d[k] = (byte)(s[k] / 3);
                continue;
            }
            for (int k = 0; k < stride; k++)
            {
                d[k] = (byte)((s[k] + s[stride + k]) / 3);
                int last = rowBytes - stride + k;
                d[last] = (byte)((s[last - stride] + s[last]) / 3);
            }
            int inner = rowBytes - 2 * stride;
            if (inner > 0) Average(s.Slice(0, inner), s.Slice(stride, inner), s.Slice(2 * stride, inner), d.Slice(stride, inner));
        }
    }

    /// <summary>Along columns: every byte becomes the average of itself and the same byte one row below and above, 0 outside.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Columns(ReadOnlySpan<byte> src, Span<byte> dst, int w, int h, int stride, byte[] zeros)
    {
        int rowBytes = w * stride;
        var none = zeros.AsSpan(0, rowBytes);
        for (int y = 0; y < h; y++)
        {
            var below = y > 0 ? src.Slice((y - 1) * rowBytes, rowBytes) : none;
            var above = y + 1 < h ? src.Slice((y + 1) * rowBytes, rowBytes) : none;
            Average(below, src.Slice(y * rowBytes, rowBytes), above, dst.Slice(y * rowBytes, rowBytes));
        }
    }
}
