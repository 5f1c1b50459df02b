using Dentwave.Network.Protocol;

namespace Dentwave.Network.Server;

/// <summary>One room in the lobby's directory: its listing and the server it lives on.</summary>
public sealed record DirectoryEntry(RoomListing Listing, string ServerId);

/// <summary>
/// Which rooms exist, on which server, with their listed properties. Today one server owns its directory; the
/// interface is the seam through which several servers will share one.
/// </summary>
public interface IRoomDirectory
{
    /// <summary>Adds a new room; false when a room of that name exists on any server.</summary>
    bool TryAdd(DirectoryEntry entry);
    void Update(DirectoryEntry entry);
    void Remove(string roomName);
    DirectoryEntry? Find(string roomName);
    /// <summary>Every room, in the order they were added.</summary>
    IReadOnlyList<DirectoryEntry> Entries();
}

/// <summary>The directory of a single server process.</summary>
public sealed class LocalRoomDirectory : IRoomDirectory
{
    readonly object gate = new();
    readonly Dictionary<string, DirectoryEntry> byName = new(StringComparer.Ordinal);
    readonly List<string> order = new();

    public bool TryAdd(DirectoryEntry entry)
    {
        lock (gate)
        {
            if (!byName.TryAdd(entry.Listing.Name, entry)) return false;
            order.Add(entry.Listing.Name);
            return true;
        }
    }

    public void Update(DirectoryEntry entry)
    {
        lock (gate) if (byName.ContainsKey(entry.Listing.Name)) byName[entry.Listing.Name] = entry;
    }

    public void Remove(string roomName)
    {
        lock (gate) if (byName.Remove(roomName)) order.Remove(roomName);
    }

    public DirectoryEntry? Find(string roomName)
    {
        lock (gate) return byName.GetValueOrDefault(roomName);
    }

    public IReadOnlyList<DirectoryEntry> Entries()
    {
        lock (gate) return order.Select(n => byName[n]).ToArray();
    }
}
