using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Planetsmith.Geometry;

/// <summary>
/// Undo and redo of whole strokes (press to release). A stroke keeps only the vertices it changed,
/// with their exact floats before and after, so undoing restores the previous positions bit for bit.
/// The oldest strokes are forgotten beyond <see cref="Capacity"/>.
/// </summary>
public sealed class StrokeHistory
{
    public const int Capacity = 64;

    private readonly LinkedList<Stroke> done = new();
    private readonly Stack<Stroke> undone = new();
    private readonly List<(int Index, Vector3 Value)> before = new();
    // Stroke number per vertex that this stroke has already remembered; cheaper than a set per step.
    private int[] seen = [];
    private int strokeNumber;
    private bool open;

    private sealed record Stroke(int[] Indices, Vector3[] Before, Vector3[] After);

    public int UndoCount => done.Count;

    public int RedoCount => undone.Count;

    /// <summary>A stroke is being recorded (between <see cref="Begin"/> and <see cref="End"/>).</summary>
    public bool Recording => open;

    public void Begin()
    {
        open = true;
        before.Clear();
        if (++strokeNumber == int.MaxValue)
        {
            Array.Clear(seen);
            strokeNumber = 1;
        }
    }

    /// <summary>Remembers a vertex's value before the stroke first moves it; later calls in the stroke do nothing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Touch(int index, Vector3 value)
    {
        if (!open) return;
        if (index >= seen.Length) Array.Resize(ref seen, Math.Max(index + 1, seen.Length * 2));
        if (seen[index] == strokeNumber) return;
        seen[index] = strokeNumber;
        before.Add((index, value));
    }

    /// <summary><see cref="Touch(int, Vector3)"/> for each of <paramref name="indices"/>, with its value in <paramref name="vertex"/>.</summary>
    public void Touch(ReadOnlySpan<int> indices, ReadOnlySpan<Vector3> vertex)
    {
        if (!open) return;
        var k = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            // A held brush goes over the same vertices step after step: eight marks read without a branch
            // each, and a group all of this stroke needs nothing; any other group goes one by one below.
            ref var first = ref MemoryMarshal.GetReference(indices);
            for (; k + Lanes <= indices.Length; k += Lanes)
            {
                if (!AllSeen(Vector256.LoadUnsafe(ref first, (nuint)k))) Touch(indices.Slice(k, Lanes), vertex, 0);
            }
        }
        Touch(indices, vertex, k);
    }

    private const int Lanes = 8;

    private bool AllSeen(Vector256<int> group)
    {
        // only indices inside the marks are read
        if (!Vector256.LessThanAll(group.AsUInt32(), Vector256.Create((uint)seen.Length))) return false;
        ref var marks = ref MemoryMarshal.GetArrayDataReference(seen);
        var differ = 0;
        for (var j = 0; j < Lanes; j++) differ |= Unsafe.Add(ref marks, group[j]) ^ strokeNumber;
        return differ == 0;
    }

    private void Touch(ReadOnlySpan<int> indices, ReadOnlySpan<Vector3> vertex, int from)
    {
        var stroke = strokeNumber;
        var marks = seen;
        foreach (var i in indices[from..])
        {
            if ((uint)i >= (uint)marks.Length)
            {
                Array.Resize(ref seen, Math.Max(i + 1, seen.Length * 2));
                marks = seen;
            }
            ref var mark = ref marks[i];
            if (mark == stroke) continue;
            mark = stroke;
            before.Add((i, vertex[i]));
        }
    }

    /// <summary>Closes the stroke; one that changed no float is not kept and leaves the redo list alone. True when one was kept.</summary>
    public bool End(IReadOnlyList<Vector3> vertex)
    {
        if (!open) return false;
        open = false;
        var indices = new List<int>();
        var was = new List<Vector3>();
        var now = new List<Vector3>();
        foreach (var (i, old) in before.OrderBy(p => p.Index))
        {
            var current = vertex[i];
            if (BitsEqual(current, old)) continue;
            indices.Add(i);
            was.Add(old);
            now.Add(current);
        }
        before.Clear();
        if (indices.Count == 0) return false;
        undone.Clear();
        done.AddLast(new Stroke([.. indices], [.. was], [.. now]));
        if (done.Count > Capacity) done.RemoveFirst();
        return true;
    }

    private static bool BitsEqual(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    /// <summary>Puts the last stroke's vertices back; returns the indices written, or empty when there is none.</summary>
    public ReadOnlySpan<int> Undo(List<Vector3> vertex)
    {
        if (done.Last is not { } last) return [];
        done.RemoveLast();
        undone.Push(last.Value);
        return Write(vertex, last.Value.Indices, last.Value.Before);
    }

    /// <summary>Applies the last undone stroke again; returns the indices written, or empty.</summary>
    public ReadOnlySpan<int> Redo(List<Vector3> vertex)
    {
        if (!undone.TryPop(out var stroke)) return [];
        done.AddLast(stroke);
        return Write(vertex, stroke.Indices, stroke.After);
    }

    /// <summary>Forgets everything (a new planet).</summary>
    public void Clear()
    {
        done.Clear();
        undone.Clear();
        before.Clear();
        open = false;
    }

    private static int[] Write(List<Vector3> vertex, int[] indices, Vector3[] values)
    {
        for (var k = 0; k < indices.Length; k++) vertex[indices[k]] = values[k];
        return indices;
    }
}
