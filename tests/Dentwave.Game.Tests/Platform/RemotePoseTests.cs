using System.Numerics;
using Dentwave.Game.Platform;
using Dentwave.Game.Race;
using Dentwave.Network.Protocol;

namespace Dentwave.Game.Tests.Platform;

/// <summary>How another player's car is drawn from its states: smooth, about 100 ms behind, carried on briefly over a gap.</summary>
public class RemotePoseTests
{
    /// <summary>The driver's car at 12 m/s along x; its clock runs 500 s ahead of ours.</summary>
    static ObjectState At(double senderTime) => new()
    {
        Time = senderTime,
        Position = new Vector3(12f * (float)senderTime, 0, 0),
        Velocity = new Vector3(12f, 0, 0),
        Rotation = Quaternion.Identity,
    };

    [Fact]
    public void States_arriving_with_jitter_are_drawn_smoothly_a_tenth_of_a_second_behind()
    {
        var pose = new RemotePose();
        var random = new Random(3);
        double latency = 0.02;
        var shown = new List<float>();
        int next = 0;
        for (double now = 0; now < 3.0; now += 1 / 60.0)
        {
            // 20 states a second, each 20 to 50 ms on the way.
            while (next / 20.0 + latency + 0.03 * random.NextDouble() <= now)
            {
                pose.Add(At(500 + next / 20.0), next / 20.0 + latency + 0.03 * random.NextDouble());
                next++;
            }
            if (!pose.Sample(now, out var p, out _)) continue;
            shown.Add(p.X);
            if (now > 0.5)
            {
                // Where the driver's car was a tenth of a second (plus the quickest trip) ago.
                float expected = 12f * (float)(500 + now - latency - RemotePose.Delay);
                Assert.InRange(p.X, expected - 0.4f, expected + 0.1f);
            }
        }
        // Never a step back, never a jump: about 12 m/s over each 1/60 s frame.
        for (int i = 1; i < shown.Count; i++) Assert.InRange(shown[i] - shown[i - 1], 0f, 0.45f);
    }

    [Fact]
    public void Over_a_gap_the_car_carries_on_for_a_quarter_second_then_holds()
    {
        var pose = new RemotePose();
        for (int i = 0; i <= 20; i++) pose.Add(At(i / 20.0), i / 20.0 + 0.01);
        // The last state (t = 1 s) came at 1.01: a tenth of a second later it is shown as it was, then carried on.
        Assert.True(pose.Sample(1.11, out var p, out _));
        Assert.Equal(12f, p.X, 2);
        pose.Sample(1.21, out p, out _);
        Assert.Equal(12f + 1.2f, p.X, 2);
        pose.Sample(5.0, out p, out _);
        Assert.Equal(12f + 12f * (float)RemotePose.MaxExtrapolation, p.X, 2);
    }

    [Fact]
    public void Broken_states_are_left_out_and_nothing_is_shown_before_the_first()
    {
        var pose = new RemotePose();
        Assert.False(pose.Sample(1, out _, out _));
        var bad = At(1);
        bad.Position = new Vector3(float.NaN, 0, 0);
        pose.Add(bad, 1.01);
        bad = At(1);
        bad.Time = double.PositiveInfinity;
        pose.Add(bad, 1.01);
        Assert.Equal(0, pose.Count);
        pose.Add(At(2), 2.01);
        pose.Add(At(2), 2.02);
        Assert.Equal(1, pose.Count);
        Assert.True(pose.Sample(9, out var p, out var r));
        Assert.True(float.IsFinite(p.X) && float.IsFinite(r.W));
    }

    [Fact]
    public void A_car_state_carries_hit_points_life_race_flag_and_tuning_and_refuses_what_is_not_one()
    {
        var bytes = NetworkCar.Encode(37.5f, alive: false, inRace: true, new byte[] { 1, 0, 255, 2 });
        Assert.True(NetworkCar.TryDecode(bytes, out var hp, out var alive, out var inRace, out var fitted));
        Assert.Equal((37.5f, false, true), (hp, alive, inRace));
        Assert.Equal(new byte[] { 1, 0, 255, 2 }, fitted);
        Assert.True(bytes.Length <= WireLimits.StateExtra);

        Assert.False(NetworkCar.TryDecode(Array.Empty<byte>(), out _, out _, out _, out _));
        Assert.False(NetworkCar.TryDecode(bytes[..^1], out _, out _, out _, out _));
        var nan = NetworkCar.Encode(float.NaN, true, true, Array.Empty<byte>());
        Assert.False(NetworkCar.TryDecode(nan, out _, out _, out _, out _));
        var other = (byte[])bytes.Clone();
        other[0] = 9;
        Assert.False(NetworkCar.TryDecode(other, out _, out _, out _, out _));
        // A car with more tuning types than a state holds sends the first ones.
        Assert.Equal(WireLimits.StateExtra, NetworkCar.Encode(1, true, false, new byte[100]).Length);
    }
}
