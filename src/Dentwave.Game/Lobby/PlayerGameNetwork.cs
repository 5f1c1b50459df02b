using Dentwave.Engine.Core;
using Dentwave.Game.Data;
using Dentwave.Game.State;

namespace Dentwave.Game.Lobby;

/// <summary>
/// The player's identity online, made once in the boot scene and kept for the whole run: the name others see,
/// read from the profile when it is made (a name changed later in the garage is used from the next run on).
/// </summary>
public sealed class PlayerGameNetwork : Component
{
    public const string ObjectName = "PlayerGameNetwork";

    /// <summary>The latest one made; components reach their own game's through <see cref="Of"/>.</summary>
    public static PlayerGameNetwork? Instance { get; private set; }

    /// <summary>The player's name as others see it (not the scene object's name).</summary>
    public new string Name { get; private set; } = "";

    public override void OnCreated()
    {
        Instance = this;
        // A fresh profile has no name yet: the same default the garage would write, so nobody plays nameless.
        Name = GameState.Of(Engine).Profile.EnsureString(ProfileKeys.PlayerName, () => ProfileDefaults.NewPlayerName(Random));
        Engine.DontDestroyOnLoad(SceneObject);
    }

    public static PlayerGameNetwork? Of(Runtime runtime) => runtime.FindComponent<PlayerGameNetwork>(includeInactive: true);

    /// <summary>Makes the record in a scene, unless the game has one already.</summary>
    public static PlayerGameNetwork Ensure(Scene scene) =>
        Of(scene.Runtime) ?? scene.Create(ObjectName).AddComponent<PlayerGameNetwork>();
}
