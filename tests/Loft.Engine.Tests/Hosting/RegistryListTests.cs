/*
 * Checks RegistryList, the ordered collection behind the host's registries, in three ways. Random
 * runs of operations are compared step by step with a List, fixed cases pin down the exceptions,
 * and a scene with many renderers checks the order through the engine itself. The rule behind all
 * three is that gaps left by removal never show in order, count or indices.
 */
using CsCheck;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Rendering;

namespace Loft.Engine.Tests.Hosting;

public class RegistryListTests
{
    /// <summary>
    /// Has no Equals, so items compare by reference. ToString makes the operations of a failing run
    /// readable.
    /// </summary>
    sealed class Item(int id)
    {
        public int Id { get; } = id;
        public override string ToString() => Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Any run of adds, removes, clears and reads gives what a <see cref="List{T}"/> given the same
    /// calls gives: with every item added once (removal leaves gaps that a read closes) and with items
    /// added again while present (removal shifts the rest).
    /// </summary>
    [Fact]
    public void BehavesLikeAListUnderAnyAddsRemovesAndReads()
    {
        // Twelve items are few enough that removals often hit something present and that repeated
        // adds occur in runs of up to 300 operations.
        var pool = Enumerable.Range(0, 12).Select(i => new Item(i)).ToArray();
        var operation = Gen.Select(Gen.Int[0, 9], Gen.Int[0, pool.Length - 1]);
        Gen.Select(Gen.Bool, operation.Array[0, 300]).Sample((unique, operations) =>
        {
            var expected = new List<Item>();
            var registry = new RegistryList<Item>();
            foreach (var (kind, id) in operations)
            {
                var item = pool[id];
                switch (kind)
                {
                    // Kinds 0 to 3 add, 4 to 6 remove, 7 reads by index, 8 reads everything and 9
                    // clears. Only one of the 120 pairs of kind and id clears, so lists have time
                    // to grow.
                    case < 4:
                        if (unique && expected.Contains(item))
                            break;
                        expected.Add(item);
                        registry.Add(item);
                        break;
                    case < 7:
                        Assert.Equal(expected.Remove(item), registry.Remove(item));
                        break;
                    // The guard keeps id % Count from dividing by zero. With 4 items, id 11 reads
                    // index 3.
                    case 7 when expected.Count > 0:
                        Assert.Same(expected[id % expected.Count], registry[id % expected.Count]);
                        Assert.Same(expected[^1], registry[^1]);
                        break;
                    case 8:
                        Assert.Equal(expected, registry.ToList());
                        break;
                    case 9 when id == 0:
                        expected.Clear();
                        registry.Clear();
                        break;
                }
                // Checked after each operation, also one that did nothing, so a gap not yet closed
                // must not be counted.
                Assert.Equal(expected.Count, registry.Count);
                Assert.Equal(expected.Contains(item), registry.Contains(item));
            }
            Assert.Equal(expected, registry.ToList());
        }, iter: 2000);
    }

    [Fact]
    public void IndexOutsideTheItemsThrowsAndAChangeDuringForeachThrows()
    {
        var registry = new RegistryList<Item>();
        var a = new Item(1);
        var b = new Item(2);
        registry.Add(a);
        registry.Add(b);
        // Leaves one item, so index 0 must be b and index 1 out of range although two were added.
        registry.Remove(a);
        Assert.Same(b, registry[0]);
        Assert.Throws<ArgumentOutOfRangeException>(() => registry[1]);
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var item in registry)
                registry.Add(new Item(3));
        });
    }

    /// <summary>
    /// Destroying every third of 2000 cubes removes 667 and leaves 1333 in creation order.
    /// </summary>
    [Fact]
    public void RenderersKeepTheirEnableOrderWhenManyOthersAreDestroyed()
    {
        using var host = new HeadlessHost();
        var renderers = Enumerable.Range(0, 2000)
            .Select(i => Primitives.Create(PrimitiveType.Cube, "Cube" + i).GetComponent<MeshRenderer>()!)
            .ToList();
        for (var i = 0; i < renderers.Count; i += 3)
            EngineObject.DestroyImmediate(renderers[i].SceneObject);
        // Disabling takes a renderer out and enabling adds it at the end, which is why the
        // expected list leaves out index 1 and appends it last.
        renderers[1].Enabled = false;
        renderers[1].Enabled = true;
        var expected = renderers.Where((r, i) => i % 3 != 0 && i != 1).Append(renderers[1]).Cast<IRenderable>().ToList();
        Assert.Equal(expected, host.Registry<IRenderable>().ToList());
    }
}
