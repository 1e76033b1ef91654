using System.Numerics;

namespace Lumen;

/// <summary>
/// The enabled renderers of one engine in the order they were last drawn, and the sorting of them for a camera:
/// sorting layer, order in layer, distance (farther first), material queue, enabling order. The list keeps the order
/// of the last sort, so a frame in which no sorting key changed sorts nothing. One sort buffer per nesting depth of
/// camera passes, since a pass may render another camera inside it.
/// </summary>
internal sealed class DrawOrder
{
    /// <summary>Camera passes nested deeper than this are refused; one more buffer serves a look from inside the deepest.</summary>
    public const int MaxDepth = 9;

    private readonly List<Renderer> _renderers = [];
    private readonly SortEntry[][] _sortBuffers = Enumerable.Repeat(Array.Empty<SortEntry>(), MaxDepth + 2).ToArray();
    private long _nextSerial;

    public int Count => _renderers.Count;

    public void Add(Renderer r)
    {
        r.Serial = _nextSerial++;
        r.Slot = _renderers.Count;
        _renderers.Add(r);
    }

    /// <summary>Takes a renderer out (the last one moves into its place until the next sort).</summary>
    public void Remove(Renderer r)
    {
        var slot = r.Slot;
        var last = _renderers.Count - 1;
        if (slot != last)
        {
            var moved = _renderers[last];
            _renderers[slot] = moved;
            moved.Slot = slot;
        }
        _renderers.RemoveAt(last);
        r.Slot = -1;
    }

    /// <summary>The sort buffer <see cref="Collect"/> filled for <paramref name="depth"/>.</summary>
    public SortEntry[] Buffer(int depth) => _sortBuffers[depth];

    /// <summary>The renderers a camera would draw, in drawing order, sorted in the buffer of <paramref name="depth"/>.</summary>
    public Renderer[] Sorted(Camera camera, int depth, SortingLayers layers)
    {
        depth = Math.Min(depth, _sortBuffers.Length - 1);
        var n = Collect(camera, depth, layers);
        var buffer = _sortBuffers[depth];
        var list = new Renderer[n];
        for (var i = 0; i < n; i++) list[i] = buffer[i].Renderer;
        Array.Clear(buffer, 0, n);
        return list;
    }

    /// <summary>
    /// Fills the sort buffer of <paramref name="depth"/> with what the camera draws, in drawing order. The renderer
    /// list is kept in the order of the last sort, so a frame in which no sorting key changed finds its entries in
    /// order after one pass and sorts nothing; a change costs one sort, after which the list takes the new order.
    /// </summary>
    public int Collect(Camera camera, int depth, SortingLayers layers)
    {
        ref var buffer = ref _sortBuffers[depth];
        if (buffer.Length < _renderers.Count) buffer = new SortEntry[Math.Max(_renderers.Count, buffer.Length * 2)];
        var entries = buffer;
        var mask = camera.CullingMask;
        var camPos = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        var count = 0;
        var renderers = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_renderers);
        for (var i = 0; i < renderers.Length; i++)
        {
            // Renderers, their objects and transforms lie scattered on the heap: ask for them some places ahead.
            if (i + PrefetchFar < renderers.Length) Prefetch.Object(renderers[i + PrefetchFar]);
            if (i + PrefetchNear < renderers.Length)
            {
                var ahead = renderers[i + PrefetchNear];
                Prefetch.Large(ahead.Transform);
                Prefetch.Object(ahead.SceneObject);
            }
            var r = renderers[i];
            if ((mask & (1 << r.SceneObject.Layer)) == 0 || !r.HasContent) continue;
            var p = r.Transform.LocalToWorld.Translation;
            var material = r.Material;
            entries[count++] = new SortEntry
            {
                Layer = r.LayerOrder(layers),
                Order = r.SortingOrder,
                Distance = Vector3.Dot(p - camPos, forward),
                Queue = material?.RenderQueue ?? 3000,
                Serial = r.Serial,
                Renderer = r,
            };
        }
        // Scenes mostly keep their order from frame to frame (and many renderers share one key), so a check
        // that costs one pass often saves the sort.
        var sorted = true;
        for (var i = 1; i < count && sorted; i++) sorted = SortEntry.Compare(entries[i - 1], entries[i]) <= 0;
        if (!sorted)
        {
            entries.AsSpan(0, count).Sort(default(SortEntry.ByDrawingOrder));
            TakeOrder(entries, count);
        }
        return count;
    }

    private const int PrefetchFar = 16, PrefetchNear = 8;
    private readonly List<Renderer> _undrawn = [];

    /// <summary>Puts the renderer list into a camera's sorted order: the drawn ones first, then the others as they were.</summary>
    private void TakeOrder(SortEntry[] sorted, int count)
    {
        if (count == _renderers.Count)
        {
            for (var i = 0; i < count; i++) _renderers[i] = sorted[i].Renderer;
        }
        else
        {
            // Slots are renumbered below; meanwhile they mark who was drawn.
            var rest = _undrawn;
            foreach (var r in _renderers) r.Slot = -2;
            for (var i = 0; i < count; i++) sorted[i].Renderer.Slot = 0;
            foreach (var r in _renderers) if (r.Slot == -2) rest.Add(r);
            for (var i = 0; i < count; i++) _renderers[i] = sorted[i].Renderer;
            for (var i = 0; i < rest.Count; i++) _renderers[count + i] = rest[i];
            rest.Clear();
        }
        for (var i = 0; i < _renderers.Count; i++) _renderers[i].Slot = i;
    }

    internal struct SortEntry
    {
        public int Layer;
        public int Order;
        public float Distance;
        public int Queue;
        public long Serial;
        public Renderer Renderer;

        public readonly struct ByDrawingOrder : IComparer<SortEntry>
        {
            public int Compare(SortEntry a, SortEntry b) => SortEntry.Compare(a, b);
        }

        public static int Compare(SortEntry a, SortEntry b)
        {
            if (a.Layer != b.Layer) return a.Layer.CompareTo(b.Layer);
            if (a.Order != b.Order) return a.Order.CompareTo(b.Order);
            if (a.Distance != b.Distance) return b.Distance.CompareTo(a.Distance);
            if (a.Queue != b.Queue) return a.Queue.CompareTo(b.Queue);
            return a.Serial.CompareTo(b.Serial);
        }
    }
}
