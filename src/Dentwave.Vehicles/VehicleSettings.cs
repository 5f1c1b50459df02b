using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;

namespace Dentwave.Vehicles;

/// <summary>The controls and effects settings every car of a running game shares (the options menu sets them).</summary>
public sealed class VehicleSettings
{
    public const int Keyboard = 0, MouseSteering = 1, OnScreenWheel = 2, Gamepad = 3;

    int controlScheme;

    /// <summary>0 keyboard (arrows/WASD, space handbrake), 1 mouse steering, 2 on-screen wheel, 3 gamepad.
    /// Other values are ignored.</summary>
    public int ControlScheme
    {
        get => controlScheme;
        set
        {
            if (value is < Keyboard or > Gamepad) { Log.Warn($"control scheme {value} does not exist; keeping {controlScheme}"); return; }
            controlScheme = value;
        }
    }

    /// <summary>
    /// Switches off the effects the vehicle controller makes itself, the tyre smoke of every car. Effects that
    /// belong to the game's damage (engine smoke, fire, explosions, sparks) are not the controller's and stay;
    /// the engine's own switch, <see cref="Particles.Enabled"/>, still turns every effect off.
    /// </summary>
    public bool ParticlesSuppressed { get; set; }

    VehicleSettings() { }

    /// <summary>The settings of this game, made on first use.</summary>
    public static VehicleSettings Of(Runtime runtime)
    {
        var s = runtime.Services.Get<VehicleSettings>();
        if (s == null) runtime.Services.Set(s = new VehicleSettings());
        return s;
    }
}
