using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;
using Dentwave.Game.Assets.Audio;
using Dentwave.Game.Data;
using Dentwave.Game.Stages;
using Dentwave.Game.Dev;

namespace Dentwave.Game.Assets;

/// <summary>The particle effects as named templates: damaged-car smoke and fire, explosions, sparks, tyre smoke and dust.</summary>
public static class Effects
{
    public const string Smoke = "smoke", Fire = "fire", Explosion = "explosion", Sparks = "sparks", TyreSmoke = "tyreSmoke", Dust = "dust";

    public static void Register(Runtime runtime)
    {
        foreach (var (name, make) in All) runtime.Resources.Register(name, make);
    }

    public static readonly (string Name, Func<SceneObject> Make)[] All =
    {
        (Smoke, MakeSmoke), (Fire, MakeFire), (Explosion, MakeExplosion), (Sparks, MakeSparks), (TyreSmoke, MakeTyreSmoke), (Dust, MakeDust),
    };

    /// <summary>Dark smoke rising from a damaged engine.</summary>
    public static SceneObject MakeSmoke() => Template(Smoke, o => ParticleEffects.Smoke(o, Vector3.Zero));

    /// <summary>Flames licking up from a burning car, under their own smoke.</summary>
    public static SceneObject MakeFire() => Template(Fire, o =>
    {
        ParticleEffects.Fire(o, Vector3.Zero);
        ParticleEffects.Smoke(o, new Vector3(0, 1f, 0)).Rate = 10f;
    });

    /// <summary>A one-shot explosion that removes itself when it is over.</summary>
    public static SceneObject MakeExplosion() => Template(Explosion, ParticleEffects.Explosion);

    /// <summary>A stream of sparks, as from a wheel rim scraping the road.</summary>
    public static SceneObject MakeSparks() => Template(Sparks, o =>
    {
        var e = ParticleEffects.Sparks(o, Vector3.Zero);
        e.Rate = 60f;
        e.PlayOnStart = true;
    });

    /// <summary>Pale smoke behind spinning or skidding tyres.</summary>
    public static SceneObject MakeTyreSmoke() => Template(TyreSmoke, o => ParticleEffects.TyreSmoke(o, Vector3.Zero, play: true));

    /// <summary>Brown dust kicked up off dirt and sand.</summary>
    public static SceneObject MakeDust() => Template(Dust, o => ParticleEffects.Dust(o, Vector3.Zero, play: true));

    static SceneObject Template(string name, Action<SceneObject> build)
    {
        var o = new SceneObject(name);
        build(o);
        return o;
    }
}
