using Workshop.Platform.Scene;

namespace Workshop.Platform.Tests.Scene;

/// <summary>
/// The list a system walks each frame keeps its members in the order they first joined, a
/// member back from leaving included, and stays safe to change while it is walked.
/// </summary>
public sealed class EnrolledListTests
{
    sealed record Member(string Name, int Order);

    static List<string> Walk(EnrolledList<Member> list, Action<int, Member>? during = null)
    {
        var seen = new List<string>();
        list.BeginWalk();
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not { } m) continue;
            seen.Add(m.Name);
            during?.Invoke(i, m);
        }
        list.EndWalk();
        return seen;
    }

    [Fact]
    public void A_member_back_from_leaving_takes_its_old_place_and_none_is_in_twice()
    {
        // Fewer places than members at first: the list grows as they join.
        var list = new EnrolledList<Member>(1);
        var m = Enumerable.Range(1, 6).Select(i => new Member($"m{i}", i)).ToArray();
        foreach (var x in m[..5]) Assert.True(list.Add(x, x.Order));
        Assert.True(list.Remove(m[0], 1));
        Assert.True(list.Remove(m[2], 3));
        Assert.True(list.Add(m[5], 6));
        Assert.True(list.Add(m[2], 3));
        Assert.True(list.Add(m[0], 1));

        Assert.False(list.Add(m[2], 3));
        Assert.False(list.Remove(new Member("stranger", 9), 9));
        Assert.Equal(["m1", "m2", "m3", "m4", "m5", "m6"], Walk(list));
        Assert.Equal(6, list.Members);
    }

    [Fact]
    public void Changes_made_while_walking_neither_skip_nor_repeat_a_member_and_joiners_wait_for_the_walk_to_end()
    {
        var list = new EnrolledList<Member>(8);
        var m = Enumerable.Range(1, 6).Select(i => new Member($"m{i}", i)).ToArray();
        foreach (var x in m[..5]) list.Add(x, x.Order);
        list.Remove(m[1], 2);

        var seen = Walk(list, (_, x) =>
        {
            if (x.Name == "m1")
            {
                // The one just walked leaves and comes back, the next one leaves for good, a
                // newcomer and an old member join: none of it is walked now.
                list.Remove(m[0], 1);
                list.Add(m[0], 1);
                list.Remove(m[2], 3);
                list.Add(m[5], 6);
                list.Add(m[1], 2);
                Assert.False(list.Add(m[1], 2));
            }
            if (x.Name == "m4") list.Remove(m[5], 6);
        });

        Assert.Equal(["m1", "m4", "m5"], seen);
        // After the walk: the holes closed, the joiner that stayed in its place by order.
        Assert.Equal(["m1", "m2", "m4", "m5"], Walk(list));
        Assert.Equal(4, list.Count);
        Assert.Equal(4, list.Members);
    }
}
