using Quorvale.Login;

namespace Quorvale.Tests.Login;

public sealed class AdmissionQueueTests
{
    [Fact]
    public void A_few_are_served_a_frame_in_arrival_order_and_those_gone_meanwhile_take_no_turn()
    {
        var queue = new AdmissionQueue<int>();
        for (int i = 1; i <= 10; i++)
        {
            queue.Enqueue(i);
        }
        var gone = new HashSet<int> { 2, 7 };
        var served = new List<List<int>>();
        while (queue.Count > 0)
        {
            var frame = new List<int>();
            queue.Serve(3, i => !gone.Contains(i), frame.Add);
            served.Add(frame);
        }
        Assert.Equal([[1, 3, 4], [5, 6, 8], [9, 10]], served);

        // A limit below one still serves one a frame: nobody waits for ever.
        queue.Enqueue(11);
        queue.Enqueue(12);
        Assert.Equal(1, queue.Serve(0, _ => true, _ => { }));
        Assert.Equal(1, queue.Count);
    }
}
