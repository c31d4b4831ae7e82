/*
 * Keeps boxes in a binary tree held in one array, where nodes name each other by index and freed
 * slots form a linked list. Insert hands out a leaf id that stays valid through Move and Rebuild
 * until Remove or Clear, and callers pass that id back. A change to a leaf links or unlinks it
 * together with one inner node, then walks up to the root, rotating lopsided nodes and recomputing
 * heights and boxes. Query relies on each inner box enclosing its children, as it drops a whole
 * subtree when the box on top misses. Rebuild throws away the inner nodes and splits the same
 * leaves afresh from the top.
 */
using System.Numerics;

namespace Morrowveil.Engine;

/// <summary>
/// A dynamic bounding-volume tree over the world boxes of the collider pieces (after the dynamic tree of
/// Box2D): leaves are inserted where they add least surface, and rotations keep it balanced. Leaves of
/// moving pieces carry a margin so small moves need no update.
/// </summary>
internal sealed class ShapeTree
{
    internal struct Node
    {
        public Aabb Box;
        /// <summary>
        /// Index of the node above, -1 at the root. In a freed node it holds the next free slot
        /// instead.
        /// </summary>
        public int Parent;
        public int Child1;
        public int Child2;
        public int Height; // 0 for leaves, -1 for free nodes
        /// <summary>
        /// Set for leaves by Insert, together with Shape; inner nodes leave it null.
        /// </summary>
        public Collider? Owner;
        public int Shape;
        /// <summary>
        /// Also true for free nodes, whose Child1 is -1 too, so a scan over the slots must test
        /// Height first.
        /// </summary>
        public readonly bool IsLeaf => Child1 < 0;
    }

    /// <summary>
    /// Allocate may replace this array by a larger one, so a ref into it must not be used across a
    /// call that allocates.
    /// </summary>
    internal Node[] Nodes = new Node[16];
    internal int Root = -1;
    /// <summary>
    /// Head of the list of freed slots, chained through Parent; -1 when it is empty.
    /// </summary>
    private int _free = -1;
    /// <summary>
    /// The first slot not handed out since the last Clear; leaves, inner nodes and freed slots all
    /// lie below it.
    /// </summary>
    private int _next;

    public int LeafCount { get; private set; }

    /// <summary>
    /// 0 for an empty tree and also for one that is a single leaf.
    /// </summary>
    public int Height => Root < 0 ? 0 : Nodes[Root].Height;

    /// <summary>
    /// Keeps the array at its grown size but wipes it, which lets go of the Owner references. Leaf
    /// ids handed out before are void afterwards.
    /// </summary>
    public void Clear()
    {
        Array.Clear(Nodes);
        Root = -1;
        _free = -1;
        _next = 0;
        LeafCount = 0;
        InsertsSinceBuild = 0;
    }

    /// <summary>
    /// Takes the most recently freed slot first, and a fresh one only when none is free; a full
    /// array doubles, 16 slots becoming 32.
    /// </summary>
    private int Allocate()
    {
        int id;
        if (_free >= 0)
        {
            id = _free;
            _free = Nodes[id].Parent;
        }
        else
        {
            if (_next == Nodes.Length) Array.Resize(ref Nodes, Nodes.Length * 2);
            id = _next++;
        }
        Nodes[id] = new Node { Parent = -1, Child1 = -1, Child2 = -1, Height = 0 };
        return id;
    }

    private void Free(int id)
    {
        // Overwriting the whole node drops its Owner, and Height -1 marks it as free for Rebuild.
        Nodes[id] = new Node { Parent = _free, Child1 = -1, Child2 = -1, Height = -1 };
        _free = id;
    }

    /// <summary>Leaves inserted since the tree was last built top-down.</summary>
    public int InsertsSinceBuild { get; private set; }

    public int Insert(in Aabb box, Collider owner, int shape)
    {
        InsertsSinceBuild++;
        int leaf = Allocate();
        // The box must be in place before InsertLeaf, which picks the leaf's position from it.
        Nodes[leaf].Box = box;
        Nodes[leaf].Owner = owner;
        Nodes[leaf].Shape = shape;
        InsertLeaf(leaf);
        LeafCount++;
        return leaf;
    }

    public void Remove(int leaf)
    {
        // Unlinking comes first because Free overwrites the Parent that RemoveLeaf starts from.
        RemoveLeaf(leaf);
        Free(leaf);
        LeafCount--;
    }

    /// <summary>Gives a leaf a new box (the leaf keeps its id).</summary>
    public void Move(int leaf, in Aabb box)
    {
        // The leaf's own slot is not freed, so its id, Owner and Shape survive. Unlinking frees
        // the inner node above it and linking takes one again, unless it is the only leaf, which
        // has none.
        RemoveLeaf(leaf);
        Nodes[leaf].Box = box;
        InsertLeaf(leaf);
    }

    /// <summary>Adds the leaves whose boxes touch <paramref name="box"/>.</summary>
    public void Query(in Aabb box, List<int> leaves)
    {
        // Found ids are appended, so whatever the list already holds stays in it.
        if (Root < 0) return;
        // Subtrees still to visit wait here, on the call stack while 128 entries are enough and in
        // a heap array after that.
        Span<int> small = stackalloc int[128];
        int[]? big = null;
        var stack = small;
        int sp = 0;
        stack[sp++] = Root;
        var nodes = Nodes;
        while (sp > 0)
        {
            int id = stack[--sp];
            ref var n = ref nodes[id];
            if (!n.Box.Intersects(box)) continue;
            if (n.IsLeaf)
            {
                leaves.Add(id);
                continue;
            }
            // Room for both children is made before either is pushed; 128 entries grow to 256, and
            // the waiting ones are copied over.
            if (sp + 2 > stack.Length)
            {
                var grown = new int[stack.Length * 2];
                stack.CopyTo(grown);
                big = grown;
                stack = big;
            }
            stack[sp++] = n.Child1;
            stack[sp++] = n.Child2;
        }
    }

    /// <summary>
    /// Rebuilds the inner nodes top-down over the present leaves (binned surface-area split): a better
    /// tree than one grown leaf by leaf, worth it after a scene load. Leaf ids stay the same.
    /// </summary>
    public void Rebuild()
    {
        InsertsSinceBuild = 0;
        // Fewer than three leaves can be joined in only one way, so the present nodes stay.
        if (LeafCount < 3) return;
        var leaves = new int[LeafCount];
        int n = 0;
        for (int i = 0; i < _next; i++)
        {
            ref var node = ref Nodes[i];
            // Free slots are already in the free list; chaining one twice would hand it out twice.
            if (node.Height < 0) continue;
            if (node.IsLeaf) leaves[n++] = i;
            else
            {
                // A tree of n leaves has n - 1 inner nodes, and Build needs as many again: with 5
                // leaves, 4 slots are freed here and 4 taken back, so the array does not grow.
                node = new Node { Parent = _free, Child1 = -1, Child2 = -1, Height = -1 };
                _free = i;
            }
        }
        // Indexed by node id, not by place in leaves, so reordering leaves does not disturb it.
        var centers = new Vector3[_next];
        foreach (int l in leaves) centers[l] = Nodes[l].Box.Center;
        Root = Build(leaves, 0, n, centers);
        Nodes[Root].Parent = -1;
    }

    /// <summary>
    /// Joins leaves[start] up to, not including, leaves[end] into a subtree and returns its top
    /// node, whose Parent the caller sets. The range must not be empty, and its ids are reordered
    /// in place.
    /// </summary>
    private int Build(int[] leaves, int start, int end, Vector3[] centers)
    {
        int count = end - start;
        if (count == 1) return leaves[start];
        var cmin = centers[leaves[start]];
        var cmax = cmin;
        var box = Nodes[leaves[start]].Box;
        for (int i = start + 1; i < end; i++)
        {
            var c = centers[leaves[i]];
            cmin = Vector3.Min(cmin, c);
            cmax = Vector3.Max(cmax, c);
            box = box.Union(Nodes[leaves[i]].Box);
        }
        var ext = cmax - cmin;
        // The split runs along the axis on which the centers, not the boxes, spread widest; ties
        // go to X, then Y.
        int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        float lo = Axis(cmin, axis), span = Axis(ext, axis);
        // The middle is the cut whenever the bins give none. With two or more leaves both halves
        // get some: 5 split into 2 and 3.
        int mid = start + count / 2;
        // Centers that nearly coincide would make the division by span meaningless, and up to four
        // leaves are simply sorted and halved.
        if (span > 1e-6f && count > 4)
        {
            // surface-area heuristic over 16 bins along the widest axis
            const int B = 16;
            Span<int> counts = stackalloc int[B];
            Span<Aabb> boxes = stackalloc Aabb[B];
            for (int i = start; i < end; i++)
            {
                // With lo 0 and span 8, a center at 3 falls in bin 6; one at 8 would give 16 and
                // is held to 15.
                int b = Math.Min((int)((Axis(centers[leaves[i]], axis) - lo) / span * B), B - 1);
                // The first box of a bin is taken as it is, as a union with the default box would
                // mix in a box no leaf has.
                boxes[b] = counts[b] == 0 ? Nodes[leaves[i]].Box : boxes[b].Union(Nodes[leaves[i]].Box);
                counts[b]++;
            }
            Span<float> leftCost = stackalloc float[B];
            var acc = default(Aabb);
            int accN = 0;
            for (int b = 0; b < B - 1; b++)
            {
                if (counts[b] > 0)
                {
                    acc = accN == 0 ? boxes[b] : acc.Union(boxes[b]);
                    accN += counts[b];
                }
                // Area times number of leaves for bins 0 to b, kept for the sweep from the other
                // side.
                leftCost[b] = accN == 0 ? 0 : acc.HalfArea * accN;
            }
            float bestCost = float.PositiveInfinity;
            int bestSplit = -1;
            acc = default;
            accN = 0;
            for (int b = B - 1; b > 0; b--)
            {
                if (counts[b] > 0)
                {
                    acc = accN == 0 ? boxes[b] : acc.Union(boxes[b]);
                    accN += counts[b];
                }
                // Price of cutting just before bin b. With 2 leaves of joint half-area 3 on the
                // left and 4 of half-area 5 on the right it is 6 + 20 = 26.
                float cost = leftCost[b - 1] + (accN == 0 ? 0 : acc.HalfArea * accN);
                // Both sides must hold leaves, or the cut would separate nothing.
                if (accN > 0 && accN < count && cost < bestCost)
                {
                    bestCost = cost;
                    bestSplit = b;
                }
            }
            if (bestSplit > 0)
            {
                int i = start, j = end - 1;
                while (i <= j)
                {
                    // Must be the same formula as in the counting loop, or leaves would land on
                    // another side than the one they were priced on. After a swap i stays put,
                    // because the leaf brought in has not been looked at yet.
                    int b = Math.Min((int)((Axis(centers[leaves[i]], axis) - lo) / span * B), B - 1);
                    if (b < bestSplit)
                    {
                        i++;
                        continue;
                    }
                    (leaves[i], leaves[j]) = (leaves[j], leaves[i]);
                    j--;
                }
                // Here i is the first leaf of the right side. A cut at either end would recurse on
                // the same range without end, so it falls back to the sorted middle.
                if (i > start && i < end) mid = i;
                else bestSplit = -1;
            }
            if (bestSplit <= 0) Array.Sort(leaves, start, count, new AxisOrder(centers, axis));
        }
        else Array.Sort(leaves, start, count, new AxisOrder(centers, axis));
        int left = Build(leaves, start, mid, centers);
        int right = Build(leaves, mid, end, centers);
        // Allocated only after both halves are built, since their allocations could replace the
        // array under the ref taken next.
        int id = Allocate();
        ref var n = ref Nodes[id];
        n.Child1 = left;
        n.Child2 = right;
        n.Box = Nodes[left].Box.Union(Nodes[right].Box);
        n.Height = 1 + Math.Max(Nodes[left].Height, Nodes[right].Height);
        Nodes[left].Parent = id;
        Nodes[right].Parent = id;
        return id;
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>
    /// Sorts node ids by their centers along one axis, without touching the nodes themselves.
    /// </summary>
    private sealed class AxisOrder(Vector3[] centers, int axis) : IComparer<int>
    {
        public int Compare(int a, int b) => Axis(centers[a], axis).CompareTo(Axis(centers[b], axis));
    }

    /// <summary>
    /// Expects an unlinked leaf with its box set. It walks down to the cheapest sibling, then puts
    /// a new inner node in that sibling's place to hold both.
    /// </summary>
    private void InsertLeaf(int leaf)
    {
        if (Root < 0)
        {
            Root = leaf;
            Nodes[leaf].Parent = -1;
            return;
        }
        var leafBox = Nodes[leaf].Box;
        int index = Root;
        while (!Nodes[index].IsLeaf)
        {
            ref var node = ref Nodes[index];
            int c1 = node.Child1, c2 = node.Child2;
            float area = node.Box.HalfArea;
            float combinedArea = node.Box.Union(leafBox).HalfArea;
            float cost = 2f * combinedArea;
            // Going further down still enlarges this node, so both children are charged for it.
            // With area 10 growing to 12, stopping costs 24 and the charge is 4; a child cost of 9
            // makes 13, so the walk goes on.
            float inheritance = 2f * (combinedArea - area);
            float cost1 = ChildCost(c1, leafBox) + inheritance;
            float cost2 = ChildCost(c2, leafBox) + inheritance;
            if (cost < cost1 && cost < cost2) break;
            index = cost1 < cost2 ? c1 : c2;
        }
        int sibling = index;
        // The array may be replaced by the allocation below, so from here on nodes are reached by
        // index and not through the loop's ref.
        int oldParent = Nodes[sibling].Parent;
        int newParent = Allocate();
        Nodes[newParent].Parent = oldParent;
        Nodes[newParent].Box = leafBox.Union(Nodes[sibling].Box);
        Nodes[newParent].Height = Nodes[sibling].Height + 1;
        Nodes[newParent].Child1 = sibling;
        Nodes[newParent].Child2 = leaf;
        Nodes[sibling].Parent = newParent;
        Nodes[leaf].Parent = newParent;
        if (oldParent >= 0)
        {
            if (Nodes[oldParent].Child1 == sibling) Nodes[oldParent].Child1 = newParent;
            else Nodes[oldParent].Child2 = newParent;
        }
        else Root = newParent;
        // Ancestors still have their old boxes and heights until this walk updates them.
        Refit(Nodes[leaf].Parent);
    }

    /// <summary>
    /// A leaf would need a new parent around the pair, so the whole union counts; an inner node
    /// only counts its growth. A union of 7 costs 7 at a leaf, but 1 at an inner node of area 6.
    /// </summary>
    private float ChildCost(int child, in Aabb leafBox)
    {
        ref var c = ref Nodes[child];
        float union = c.Box.Union(leafBox).HalfArea;
        return c.IsLeaf ? union : union - c.Box.HalfArea;
    }

    /// <summary>
    /// The sibling moves up into the parent's place and the parent is freed. The leaf stays
    /// allocated, for the caller to free or link again.
    /// </summary>
    private void RemoveLeaf(int leaf)
    {
        if (leaf == Root)
        {
            Root = -1;
            return;
        }
        int parent = Nodes[leaf].Parent;
        int grand = Nodes[parent].Parent;
        int sibling = Nodes[parent].Child1 == leaf ? Nodes[parent].Child2 : Nodes[parent].Child1;
        if (grand >= 0)
        {
            if (Nodes[grand].Child1 == parent) Nodes[grand].Child1 = sibling;
            else Nodes[grand].Child2 = sibling;
            Nodes[sibling].Parent = grand;
            Free(parent);
            // The sibling's subtree is unchanged, so updating starts at the grandparent.
            Refit(grand);
        }
        else
        {
            Root = sibling;
            Nodes[sibling].Parent = -1;
            Free(parent);
        }
        Nodes[leaf].Parent = -1;
    }

    /// <summary>
    /// Must start at an inner node or -1. Going upwards means both children are already right when
    /// a node is reached.
    /// </summary>
    private void Refit(int index)
    {
        while (index >= 0)
        {
            // A rotation may put another node on top here, and the walk has to go on from that
            // one. Height and box are recomputed even without a rotation, as Balance then changes
            // nothing.
            index = Balance(index);
            ref var n = ref Nodes[index];
            ref var c1 = ref Nodes[n.Child1];
            ref var c2 = ref Nodes[n.Child2];
            n.Height = 1 + Math.Max(c1.Height, c2.Height);
            n.Box = c1.Box.Union(c2.Box);
            index = n.Parent;
        }
    }

    /// <summary>Rotates a lopsided subtree at <paramref name="iA"/>; returns the subtree's new top.</summary>
    private int Balance(int iA)
    {
        var nodes = Nodes;
        ref var A = ref nodes[iA];
        if (A.IsLeaf || A.Height < 2) return iA;
        int iB = A.Child1, iC = A.Child2;
        ref var B = ref nodes[iB];
        ref var C = ref nodes[iC];
        // Positive when the second child is taller. A difference of one is left alone; beyond that
        // the taller child, which is then at least 2 high and so has children, is raised.
        int balance = C.Height - B.Height;
        if (balance > 1)
        {
            int iF = C.Child1, iG = C.Child2;
            ref var F = ref nodes[iF];
            ref var G = ref nodes[iG];
            // C takes A's place, and A becomes its first child while keeping B.
            C.Child1 = iA;
            C.Parent = A.Parent;
            A.Parent = iC;
            if (C.Parent >= 0)
            {
                if (nodes[C.Parent].Child1 == iA) nodes[C.Parent].Child1 = iC;
                else nodes[C.Parent].Child2 = iC;
            }
            else Root = iC;
            // The taller grandchild stays with C and the shorter goes to A. With B at 0, F at 1
            // and G at 0, A ends at height 1 and C at 2, where the top was 3 before.
            if (F.Height > G.Height)
            {
                C.Child2 = iF;
                A.Child2 = iG;
                G.Parent = iA;
                // A is computed before C, whose box and height are made from A's.
                A.Box = B.Box.Union(G.Box);
                C.Box = A.Box.Union(F.Box);
                A.Height = 1 + Math.Max(B.Height, G.Height);
                C.Height = 1 + Math.Max(A.Height, F.Height);
            }
            else
            {
                C.Child2 = iG;
                A.Child2 = iF;
                F.Parent = iA;
                A.Box = B.Box.Union(F.Box);
                C.Box = A.Box.Union(G.Box);
                A.Height = 1 + Math.Max(B.Height, F.Height);
                C.Height = 1 + Math.Max(A.Height, G.Height);
            }
            return iC;
        }
        // The mirror case: B rises, and A takes B's shorter child as Child1, the slot B has left.
        // With C and D at 0 and E at 1, B ends at height 2.
        if (balance < -1)
        {
            int iD = B.Child1, iE = B.Child2;
            ref var D = ref nodes[iD];
            ref var E = ref nodes[iE];
            B.Child1 = iA;
            B.Parent = A.Parent;
            A.Parent = iB;
            if (B.Parent >= 0)
            {
                if (nodes[B.Parent].Child1 == iA) nodes[B.Parent].Child1 = iB;
                else nodes[B.Parent].Child2 = iB;
            }
            else Root = iB;
            if (D.Height > E.Height)
            {
                B.Child2 = iD;
                A.Child1 = iE;
                E.Parent = iA;
                A.Box = C.Box.Union(E.Box);
                B.Box = A.Box.Union(D.Box);
                A.Height = 1 + Math.Max(C.Height, E.Height);
                B.Height = 1 + Math.Max(A.Height, D.Height);
            }
            else
            {
                B.Child2 = iE;
                A.Child1 = iD;
                D.Parent = iA;
                A.Box = C.Box.Union(D.Box);
                B.Box = A.Box.Union(E.Box);
                A.Height = 1 + Math.Max(C.Height, D.Height);
                B.Height = 1 + Math.Max(A.Height, E.Height);
            }
            return iB;
        }
        return iA;
    }

    /// <summary>Checks parent links, heights and boxes (tests).</summary>
    internal void Validate()
    {
        // An empty tree passes at once, without a look at LeafCount.
        if (Root < 0) return;
        int leaves = 0;
        Check(Root, -1, ref leaves);
        if (leaves != LeafCount) throw new InvalidOperationException("leaf count");

        void Check(int id, int parent, ref int count)
        {
            ref var n = ref Nodes[id];
            if (n.Parent != parent) throw new InvalidOperationException("parent link");
            if (n.IsLeaf)
            {
                if (n.Height != 0) throw new InvalidOperationException("leaf height");
                count++;
                return;
            }
            // Children are checked first, so the heights compared below have already been
            // verified.
            Check(n.Child1, id, ref count);
            Check(n.Child2, id, ref count);
            if (n.Height != 1 + Math.Max(Nodes[n.Child1].Height, Nodes[n.Child2].Height)) throw new InvalidOperationException("height");
            // Only containment is asked for, so a box larger than its children need still passes.
            if (!n.Box.Contains(Nodes[n.Child1].Box) || !n.Box.Contains(Nodes[n.Child2].Box)) throw new InvalidOperationException("box");
        }
    }
}
