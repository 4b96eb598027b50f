namespace Rollstar.Engine.Tests;

/// <summary>A body's collider list, kept in place while it holds one, answers as a list does through any run of
/// inserts and removals.</summary>
public class OneOrMoreTests
{
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(3, 6)]
    public void It_answers_as_a_list_does(int seed, int most)
    {
        var rng = new Random(seed);
        var items = Enumerable.Range(0, 8).Select(i => new object()).ToArray();
        var list = new List<object>();
        var small = new OneOrMore<object>();
        for (int step = 0; step < 400; step++)
        {
            if (list.Count < most && rng.Next(2) == 0)
            {
                var item = items[rng.Next(items.Length)];
                int at = rng.Next(list.Count + 1);
                list.Insert(at, item);
                small.Insert(at, item);
            }
            else if (rng.Next(8) == 0)
            {
                list.Clear();
                small.Clear();
            }
            else
            {
                var item = items[rng.Next(items.Length)];
                Assert.Equal(list.Remove(item), small.Remove(item));
            }

            Assert.Equal(list.Count, small.Count);
            Assert.Equal(list, small.ToArray());
            var walked = new List<object>();
            foreach (var x in small) walked.Add(x);
            Assert.Equal(list, walked);
            for (int i = 0; i < list.Count; i++) Assert.Same(list[i], small[i]);
            Assert.Throws<ArgumentOutOfRangeException>(() => small[list.Count]);
        }
    }
}
