/*
 * Checks that RegistryList behaves as an ordered list that allows duplicates, and that a host's
 * renderer registry keeps its order under heavy removal. The main test applies the same random
 * operations to a List and to a RegistryList and compares them after each step. The others cover
 * bad indices, changes during enumeration, and components that are destroyed or switched off and
 * on.
 */
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Rendering;

namespace Loft.Engine.Tests.Hosting;

public class RegistryListTests
{
    /// <summary>
    /// Doesn't override Equals, so items compare by reference; ToString makes the lists readable
    /// when an assertion fails.
    /// </summary>
    sealed class Item(int id)
    {
        public int Id { get; } = id;
        public override string ToString() => Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    [Theory]
    [InlineData(1, 0.0)]
    [InlineData(2, 0.1)]
    [InlineData(3, 0.3)]
    public void BehavesLikeAListUnderRandomAddsRemovesAndReads(int seed, double duplicateRate)
    {
        // The seed fixes the whole sequence, so a failing row fails the same way on each run.
        var rng = new Random(seed);
        var pool = Enumerable.Range(0, 40).Select(i => new Item(i)).ToArray();
        var expected = new List<Item>();
        var registry = new RegistryList<Item>();
        for (var step = 0; step < 5000; step++)
        {
            var roll = rng.NextDouble();
            // Roughly 45% adds, 40% removals, 7% indexed reads and 8% full reads. An indexed roll
            // on an empty list becomes a full read.
            if (roll < 0.45)
            {
                // Mostly items not yet present, sometimes one already there.
                var item = rng.NextDouble() < duplicateRate && expected.Count > 0
                    ? expected[rng.Next(expected.Count)]
                    : pool.FirstOrDefault(p => !expected.Contains(p)) ?? pool[rng.Next(pool.Length)];
                // Once all 40 pool items are present, the fallback adds a duplicate even at a rate
                // of 0.
                expected.Add(item);
                registry.Add(item);
            }
            else if (roll < 0.85)
            {
                var item = pool[rng.Next(pool.Length)];
                // The item may be absent, so the returned flag is compared as well. With
                // duplicates, only the first occurrence goes.
                Assert.Equal(expected.Remove(item), registry.Remove(item));
            }
            else if (roll < 0.92 && expected.Count > 0)
            {
                var i = rng.Next(expected.Count);
                Assert.Same(expected[i], registry[i]);
                Assert.Same(expected[^1], registry[^1]);
            }
            else
            {
                Assert.Equal(expected, registry.ToList());
            }
            Assert.Equal(expected.Count, registry.Count);
            var probe = pool[rng.Next(pool.Length)];
            Assert.Equal(expected.Contains(probe), registry.Contains(probe));
        }
    }

    [Fact]
    public void IndexOutsideTheItemsThrowsAndAChangeDuringForeachThrows()
    {
        var registry = new RegistryList<Item>();
        var a = new Item(1);
        var b = new Item(2);
        registry.Add(a);
        registry.Add(b);
        registry.Remove(a);
        Assert.Same(b, registry[0]);
        // Removing the first item moves b to index 0, and index 1 must be out of range even though
        // two items were added.
        Assert.Throws<ArgumentOutOfRangeException>(() => registry[1]);
        Assert.Throws<InvalidOperationException>(() =>
        {
            // The registry still holds b, so the body runs at least once and makes its change.
            foreach (var item in registry)
                registry.Add(new Item(3));
        });
    }

    [Fact]
    public void RenderersKeepTheirEnableOrderWhenManyOthersAreDestroyed()
    {
        using var host = new HeadlessHost();
        var renderers = Enumerable.Range(0, 2000)
            .Select(i => Primitives.Create(PrimitiveType.Cube, "Cube" + i).GetComponent<MeshRenderer>()!)
            .ToList();
        for (var i = 0; i < renderers.Count; i += 3)
            EngineObject.DestroyImmediate(renderers[i].SceneObject);
        // Disabling and enabling takes the renderer out and appends it again, so it moves from
        // near the front to the very end.
        renderers[1].Enabled = false;
        renderers[1].Enabled = true;
        var expected = renderers.Where((r, i) => i % 3 != 0 && i != 1).Append(renderers[1]).Cast<IRenderable>().ToList();
        Assert.Equal(expected, host.Registry<IRenderable>().ToList());
    }
}
