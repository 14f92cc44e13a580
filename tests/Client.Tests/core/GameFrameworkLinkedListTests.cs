/*
 * Checks a linked list that keeps its removed nodes and hands them out again for later additions,
 * along with its ordering, its error on an empty list and the failure of a cursor when the list
 * changes under it.
 */
using QVFramework;

namespace Client.Tests.Core;

public sealed class GameFrameworkLinkedListTests
{
    [Fact]
    public void A_removed_node_is_reused_for_the_next_value()
    {
        GameFrameworkLinkedList<string> list = new();
        list.AddLast("a");
        LinkedListNode<string> b = list.AddLast("b");
        list.AddLast("c");
        Assert.True(list.Remove("b"));
        // The value is reset on removal, so a node waiting for reuse does not hold on to the old
        // string.
        Assert.Null(b.Value);

        LinkedListNode<string> d = list.AddFirst("d");
        // The node that held "b" now carries "d", even though it goes in at the other end.
        Assert.Same(b, d);
        Assert.Equal(["d", "a", "c"], list.ToArray());
        Assert.False(list.Remove("x"));
    }

    [Fact]
    public void After_Clear_the_same_number_of_additions_reuses_every_node()
    {
        GameFrameworkLinkedList<int> list = new();
        // Compares nodes by identity, so the check below is about the node objects and not their
        // values.
        HashSet<LinkedListNode<int>> nodes = new(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < 5; i++)
        {
            nodes.Add(list.AddLast(i));
        }

        list.Clear();
        Assert.Empty(list);
        for (int i = 0; i < 5; i++)
        {
            Assert.Contains(list.AddFirst(i), nodes);
        }
    }

    [Fact]
    public void Neighbour_insertions_keep_order_and_RemoveFirst_on_empty_raises()
    {
        GameFrameworkLinkedList<int> list = new();
        LinkedListNode<int> two = list.AddLast(2);
        list.AddBefore(two, 1);
        list.AddAfter(two, 3);
        // The list was 1, 2, 3; dropping the first leaves 2, 3.
        list.RemoveFirst();

        List<int> seen = new();
        foreach (int value in list)
        {
            seen.Add(value);
        }

        Assert.Equal([2, 3], seen);
        // Removes 2 by its node; the next call removes 3, so the one after that meets an empty
        // list.
        list.Remove(list.First!);
        list.RemoveFirst();
        Assert.Equal("First is invalid.", Assert.Throws<GameFrameworkException>(() => list.RemoveFirst()).Message);
    }

    [Fact]
    public void Changing_the_list_under_a_cursor_fails_its_next_step()
    {
        GameFrameworkLinkedList<int> list = new();
        list.AddLast(1);
        list.AddLast(2);
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (int value in list)
            {
                // The addition itself succeeds; the cursor's next step notices the change and
                // raises, so the body runs once.
                list.AddLast(value);
            }
        });
    }
}
