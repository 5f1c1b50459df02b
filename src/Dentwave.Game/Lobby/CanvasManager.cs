using Dentwave.Engine.Core;

namespace Dentwave.Game.Lobby;

/// <summary>The lobby scene's registry: room rows reach the lobby actions through it.</summary>
public sealed class CanvasManager : Component
{
    /// <summary>The latest one made; components reach their own game's through <see cref="Of"/>.</summary>
    public static CanvasManager? Instance { get; private set; }

    public LobbyFunction? _lobbyFunction;
    public LobbyFunction? LobbyFunction => _lobbyFunction;

    public override void OnCreated() => Instance = this;

    public static CanvasManager? Of(Runtime runtime) => runtime.FindComponent<CanvasManager>(includeInactive: true);
}
