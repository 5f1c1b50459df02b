using System.Diagnostics;
using System.Net;
using LiteNetLib.Layers;

namespace Dentwave.Network.Tests;

/// <summary>
/// A bad network under LiteNetLib (whose own loss simulation is compiled out of its package): drops a share of the
/// datagrams that arrive and holds some back for a while, handing each one on in place of a later arrival.
/// </summary>
sealed class LossyLayer : PacketLayerBase
{
    readonly object gate = new();
    readonly Random rng;
    readonly double drop, delay;
    readonly int minDelayMs, maxDelayMs;
    readonly List<(long due, IPEndPoint from, byte[] data)> held = new();
    public int Dropped, Delayed;

    public LossyLayer(int seed, double drop, double delay, int minDelayMs = 20, int maxDelayMs = 120) : base(0)
    {
        rng = new Random(seed);
        this.drop = drop;
        this.delay = delay;
        this.minDelayMs = minDelayMs;
        this.maxDelayMs = maxDelayMs;
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        lock (gate)
        {
            var now = Stopwatch.GetTimestamp();
            var roll = rng.NextDouble();
            bool lose = roll < drop, hold = !lose && roll < drop + delay;
            int due = held.FindIndex(h => h.due <= now);
            if (!lose && !hold && due < 0) return;
            if (lose) Dropped++;
            if (hold)
            {
                Delayed++;
                held.Add((now + Stopwatch.Frequency * rng.Next(minDelayMs, maxDelayMs) / 1000, endPoint, data.AsSpan(0, length).ToArray()));
            }
            else if (!lose)
            {
                // This one may pass, but a held one is due: it goes first and this one waits for the next arrival.
                held.Add((now, endPoint, data.AsSpan(0, length).ToArray()));
            }
            if (due < 0) { length = 0; return; }
            var (_, from, bytes) = held[due];
            held.RemoveAt(due);
            bytes.CopyTo(data, 0);
            length = bytes.Length;
            endPoint = from;
        }
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) { }
}
