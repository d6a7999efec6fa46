/*
 * Checks PoolInstanceList by running it beside a plain List of SceneObject as the model. The
 * random test applies the same operation to both, then compares count and membership after each
 * step and the full order now and then; the seed makes a failing run repeatable. A second test
 * checks that an enumeration refuses to go on once the list has changed under it.
 */
using Zerin.Platform;

namespace Zerin.Tests.Pools;

public class PoolInstanceListTests
{
    // A room made up front (at the start, and again halfway with slots in use and freed) must not disturb the list.
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 0)]
    [InlineData(4, 3)]
    [InlineData(5, 25)]
    [InlineData(6, 64)]
    public void MatchesAPlainListUnderRandomOperations(int seed, int reserve)
    {
        using var host = new HeadlessHost();
        var objects = Enumerable.Range(0, 40).Select(i => new SceneObject($"o{i}")).ToArray();
        var list = new PoolInstanceList();
        var model = new List<SceneObject>();
        var random = new Random(seed);

        for (int step = 0; step < 4000; step++)
        {
            // Runs at steps 0 and 2000. With reserve 3 the list is asked for room for 3, then for
            // 3 + 2000 / 100 = 23.
            if (reserve > 0 && step % 2000 == 0) list.EnsureCapacity(reserve + step / 100);
            var o = objects[random.Next(objects.Length)];
            switch (random.Next(6))
            {
                // When a guard fails, the step changes nothing but the checks below still run.
                // This guard keeps duplicates out, so Remove has one possible match in both lists.
                case 0 or 1 when !model.Contains(o):
                    list.Add(o); model.Add(o); break;
                case 2:
                    Assert.Equal(model.Remove(o), list.Remove(o)); break;
                case 3 when model.Count > 0:
                    Assert.Same(model[0], list.RemoveFirst()); model.RemoveAt(0); break;
                case 4 when model.Count > 0:
                    Assert.Same(model[^1], list.RemoveLast()); model.RemoveAt(model.Count - 1); break;
                case 5:
                    list.EnsureCapacity(random.Next(90)); break;   // room made among freed slots keeps every link
            }
            Assert.Equal(model.Count, list.Count);
            Assert.Equal(model.Contains(o), list.Contains(o));
            // Order and indexer are compared on a sample of steps, as a walk over the whole list
            // is far dearer than the two checks above.
            if (step % 97 == 0)
            {
                Assert.Equal(model, list.ToList());
                for (int i = 0; i < model.Count; i++) Assert.Same(model[i], list[i]);
            }
        }
        list.Clear();
        Assert.Empty(list);
        Assert.False(list.Contains(objects[0]));
    }

    [Fact]
    public void ChangingTheListWhileWalkingItThrows()
    {
        using var host = new HeadlessHost();
        var list = new PoolInstanceList();
        list.Add(new SceneObject("a"));
        list.Add(new SceneObject("b"));
        // Two items are needed for a clear result: after the first is removed, the walk still has
        // one to go to and must throw there.
        Assert.Throws<InvalidOperationException>(() => { foreach (var o in list) list.Remove(o); });
    }
}
