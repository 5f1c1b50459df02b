using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;

namespace Dentwave.Game.Assets;

/// <summary>
/// Ready-made effects sized for cars (about 4.4 m long). Each adds a child object with a configured emitter to
/// a parent (a car, a wheel, a template) and returns the emitter to Play, Stop or tune; the explosion is a
/// one-shot object of its own that cleans up after itself. When to show which effect is the game's business.
/// </summary>
public static class ParticleEffects
{
    const float Fall = -9.81f;

    /// <summary>Dark billowing smoke rising from a damaged engine; it trails behind a moving car.</summary>
    public static ParticleEmitter Smoke(SceneObject parent, Vector3 localPosition, bool play = true) =>
        Add(parent, "smoke", localPosition, play, e =>
        {
            e.Rate = 16f; e.RatePerMetre = 0.8f; e.MaxParticles = 140;
            e.LifetimeMin = 2.2f; e.LifetimeMax = 3.4f;
            e.SpeedMin = 0.7f; e.SpeedMax = 1.4f; e.Spread = 20f;
            e.ShapeRadius = 0.25f; e.ShapeScale = new Vector3(1.2f, 0.3f, 1f);
            e.Gravity = new Vector3(0.25f, 1.1f, 0f); e.Drag = 0.9f; e.InheritVelocity = 0.15f;
            e.SizeMin = 0.55f; e.SizeMax = 0.85f; e.SpinMin = 0.2f; e.SpinMax = 0.7f;
            e.SizeOverLife = new ParticleCurve((0f, 0.6f), (0.3f, 1.9f), (1f, 3.6f));
            var c = new Color(0.16f, 0.15f, 0.14f);
            e.ColorOverLife = new ParticleGradient((0f, c.WithAlpha(0f)), (0.08f, c.WithAlpha(0.8f)), (0.45f, new Color(0.24f, 0.23f, 0.22f, 0.5f)), (1f, new Color(0.3f, 0.3f, 0.3f, 0f)));
            e.Shape = ParticleShape.Puff; e.Blend = ParticleBlend.Alpha; e.Lit = true;
        });

    /// <summary>Flames licking up from a burning wreck.</summary>
    public static ParticleEmitter Fire(SceneObject parent, Vector3 localPosition, bool play = true) =>
        Add(parent, "fire", localPosition, play, e =>
        {
            e.Rate = 60f; e.MaxParticles = 140;
            e.LifetimeMin = 0.6f; e.LifetimeMax = 1.15f;
            e.SpeedMin = 1f; e.SpeedMax = 2.2f; e.Spread = 15f;
            e.ShapeRadius = 0.55f; e.ShapeScale = new Vector3(1.3f, 0.25f, 1.6f);
            e.Gravity = new Vector3(0f, 3.5f, 0f); e.Drag = 1.4f; e.InheritVelocity = 0.1f;
            e.SizeMin = 1f; e.SizeMax = 1.6f; e.SpinMin = 0.5f; e.SpinMax = 2f;
            e.SizeOverLife = new ParticleCurve((0f, 0.6f), (0.2f, 1f), (1f, 0.3f));
            e.ColorOverLife = new ParticleGradient(
                (0f, new Color(1f, 0.9f, 0.55f, 0.9f)), (0.3f, new Color(1f, 0.55f, 0.15f, 0.85f)),
                (0.7f, new Color(0.85f, 0.22f, 0.05f, 0.45f)), (1f, new Color(0.4f, 0.08f, 0.02f, 0f)));
            e.Shape = ParticleShape.Glow; e.Blend = ParticleBlend.Additive; e.Cover = 0.6f; e.Lit = false; e.ShadeVariation = 0.25f;
        });

    /// <summary>Bright sparks for metal scraping metal: emit them where it hits with <see cref="ParticleEmitter.EmitAt"/>.</summary>
    public static ParticleEmitter Sparks(SceneObject parent, Vector3 localPosition) =>
        Add(parent, "sparks", localPosition, play: false, e =>
        {
            e.Rate = 0f; e.MaxParticles = 240;
            e.LifetimeMin = 0.25f; e.LifetimeMax = 0.6f;
            e.SpeedMin = 4f; e.SpeedMax = 11f; e.Spread = 40f;
            e.Gravity = new Vector3(0f, Fall, 0f); e.Drag = 0.6f;
            e.SizeMin = 0.05f; e.SizeMax = 0.09f; e.Stretch = 0.035f;
            e.ColorOverLife = new ParticleGradient(
                (0f, new Color(1f, 0.97f, 0.8f)), (0.4f, new Color(1f, 0.7f, 0.25f)), (1f, new Color(0.9f, 0.3f, 0.05f, 0f)));
            e.Shape = ParticleShape.Streak; e.Blend = ParticleBlend.Additive; e.Lit = false; e.ShadeVariation = 0.2f;
        });

    /// <summary>Pale smoke from a sliding tyre; play it while the car drifts. Most of it stays where it was made.</summary>
    public static ParticleEmitter TyreSmoke(SceneObject parent, Vector3 localPosition, bool play = false) =>
        Add(parent, "tyreSmoke", localPosition, play, e =>
        {
            e.Rate = 28f; e.RatePerMetre = 1.5f; e.MaxParticles = 160;
            e.LifetimeMin = 1.4f; e.LifetimeMax = 2.4f;
            e.SpeedMin = 0.3f; e.SpeedMax = 0.9f; e.Spread = 55f;
            e.ShapeRadius = 0.15f;
            e.Gravity = new Vector3(0f, 0.35f, 0f); e.Drag = 1.3f; e.InheritVelocity = 0.1f;
            e.SizeMin = 0.45f; e.SizeMax = 0.7f; e.SpinMin = 0.2f; e.SpinMax = 0.6f;
            e.SizeOverLife = new ParticleCurve((0f, 0.7f), (1f, 3.8f));
            var c = new Color(0.9f, 0.9f, 0.9f);
            e.ColorOverLife = new ParticleGradient((0f, c.WithAlpha(0f)), (0.1f, c.WithAlpha(0.6f)), (1f, c.WithAlpha(0f)));
            e.Shape = ParticleShape.Puff; e.Blend = ParticleBlend.Alpha; e.Lit = true; e.ShadeVariation = 0.1f;
        });

    /// <summary>Brown dust thrown up from dirt behind a wheel; play it while driving on dirt.</summary>
    public static ParticleEmitter Dust(SceneObject parent, Vector3 localPosition, bool play = false) =>
        Add(parent, "dust", localPosition, play, e =>
        {
            e.Rate = 24f; e.RatePerMetre = 1.2f; e.MaxParticles = 160;
            e.LifetimeMin = 1f; e.LifetimeMax = 1.9f;
            e.SpeedMin = 0.8f; e.SpeedMax = 2.2f; e.Spread = 40f;
            e.Direction = new Vector3(0f, 1f, -0.6f);
            e.ShapeRadius = 0.25f; e.ShapeScale = new Vector3(1f, 0.3f, 1f);
            e.Gravity = new Vector3(0f, -0.4f, 0f); e.Drag = 2.2f; e.InheritVelocity = 0.05f;
            e.SizeMin = 0.4f; e.SizeMax = 0.65f; e.SpinMin = 0.2f; e.SpinMax = 0.8f;
            e.SizeOverLife = new ParticleCurve((0f, 0.6f), (1f, 3.2f));
            // Lighter than the dirt it comes from, or it vanishes against it.
            var c = new Color(0.74f, 0.64f, 0.48f);
            e.ColorOverLife = new ParticleGradient((0f, c.WithAlpha(0f)), (0.1f, c.WithAlpha(0.7f)), (1f, new Color(0.8f, 0.72f, 0.58f, 0f)));
            e.Shape = ParticleShape.Puff; e.Blend = ParticleBlend.Alpha; e.Lit = true;
        });

    /// <summary>A one-shot explosion at a world point on the ground; see <see cref="Explosion(SceneObject)"/>.</summary>
    public static SceneObject Explosion(Runtime runtime, Vector3 position)
    {
        var root = runtime.CreateObject("explosion", position);
        Explosion(root);
        return root;
    }

    /// <summary>
    /// Makes root (live or a template, standing on the ground) a one-shot explosion: a flash, a fireball, flying
    /// debris, sparks and a smoke puff; it removes itself when it is over.
    /// </summary>
    public static void Explosion(SceneObject root)
    {
        // High enough that the ground never cuts the flash's glow.
        OneShot(root, "flash", new Vector3(0, 3.3f, 0), 1, e =>
        {
            e.LifetimeMin = e.LifetimeMax = 0.22f; e.SpeedMin = e.SpeedMax = 0f;
            e.SizeMin = e.SizeMax = 6.5f;
            e.SizeOverLife = new ParticleCurve((0f, 0.6f), (0.3f, 1f), (1f, 1.1f));
            e.ColorOverLife = new ParticleGradient((0f, new Color(1f, 0.95f, 0.8f, 1f)), (1f, new Color(1f, 0.6f, 0.2f, 0f)));
            e.Shape = ParticleShape.Glow; e.Blend = ParticleBlend.Additive; e.Lit = false; e.ShadeVariation = 0f;
        });
        OneShot(root, "fireball", new Vector3(0, 0.9f, 0), 30, e =>
        {
            e.LifetimeMin = 0.5f; e.LifetimeMax = 1f;
            e.SpeedMin = 2f; e.SpeedMax = 7f; e.Spread = 110f; e.ShapeRadius = 0.6f;
            e.Gravity = new Vector3(0f, 2.5f, 0f); e.Drag = 3.5f; e.FloorBelow = 0.9f; e.Bounce = 0f;
            e.SizeMin = 1.8f; e.SizeMax = 3f; e.SpinMin = 0.5f; e.SpinMax = 2f; e.Cover = 0.5f;
            e.SizeOverLife = new ParticleCurve((0f, 0.6f), (0.3f, 1.4f), (1f, 1.9f));
            e.ColorOverLife = new ParticleGradient(
                (0f, new Color(1f, 0.95f, 0.7f, 1f)), (0.25f, new Color(1f, 0.6f, 0.15f, 0.9f)),
                (0.6f, new Color(0.8f, 0.22f, 0.05f, 0.5f)), (1f, new Color(0.3f, 0.05f, 0.02f, 0f)));
            e.Shape = ParticleShape.Glow; e.Blend = ParticleBlend.Additive; e.Lit = false; e.ShadeVariation = 0.25f;
        });
        OneShot(root, "debris", new Vector3(0, 0.8f, 0), 26, e =>
        {
            e.LifetimeMin = 2.2f; e.LifetimeMax = 3.5f;
            e.SpeedMin = 3.5f; e.SpeedMax = 9f; e.Spread = 60f; e.ShapeRadius = 0.5f;
            e.Gravity = new Vector3(0f, Fall, 0f); e.Drag = 0.3f; e.FloorBelow = 0.75f; e.Bounce = 0.35f;
            e.SizeMin = 0.14f; e.SizeMax = 0.36f; e.SpinMin = 4f; e.SpinMax = 12f;
            e.ColorOverLife = new ParticleGradient((0f, new Color(0.42f, 0.4f, 0.38f)), (0.85f, new Color(0.36f, 0.35f, 0.33f)), (1f, new Color(0.36f, 0.35f, 0.33f, 0f)));
            e.Shape = ParticleShape.Debris; e.Blend = ParticleBlend.Alpha; e.Lit = true; e.ShadeVariation = 0.4f;
        });
        OneShot(root, "sparks", new Vector3(0, 0.8f, 0), 50, e =>
        {
            e.LifetimeMin = 0.5f; e.LifetimeMax = 1.1f;
            e.SpeedMin = 8f; e.SpeedMax = 18f; e.Spread = 80f;
            e.Gravity = new Vector3(0f, Fall, 0f); e.Drag = 0.8f;
            e.SizeMin = 0.07f; e.SizeMax = 0.12f; e.Stretch = 0.03f;
            e.ColorOverLife = new ParticleGradient((0f, new Color(1f, 0.95f, 0.75f)), (0.5f, new Color(1f, 0.65f, 0.2f)), (1f, new Color(0.9f, 0.3f, 0.05f, 0f)));
            e.Shape = ParticleShape.Streak; e.Blend = ParticleBlend.Additive; e.Lit = false;
        });
        // The puff sits on the root itself: it outlives the rest and takes the whole object with it when it is over.
        OneShot(root, null, new Vector3(0, 1.2f, 0), 22, e =>
        {
            e.DestroyWhenFinished = true;
            e.Bursts = new List<ParticleBurst> { new(0.08f, 22) };
            e.LifetimeMin = 4f; e.LifetimeMax = 4.2f;
            e.SpeedMin = 1f; e.SpeedMax = 3.5f; e.Spread = 100f; e.ShapeRadius = 0.8f;
            e.Gravity = new Vector3(0f, 1f, 0f); e.Drag = 1.4f;
            e.SizeMin = 1.4f; e.SizeMax = 2.4f; e.SpinMin = 0.2f; e.SpinMax = 0.6f;
            e.SizeOverLife = new ParticleCurve((0f, 0.7f), (1f, 2.6f));
            e.ColorOverLife = new ParticleGradient(
                (0f, new Color(0.1f, 0.09f, 0.08f, 0f)), (0.1f, new Color(0.12f, 0.11f, 0.1f, 0.85f)), (1f, new Color(0.28f, 0.27f, 0.26f, 0f)));
            e.Shape = ParticleShape.Puff; e.Blend = ParticleBlend.Alpha; e.Lit = true;
        });
    }

    /// <summary>A burst of count particles, on a child of that name or, with no name, on root itself (shape moved by offset).</summary>
    static void OneShot(SceneObject root, string? name, Vector3 offset, int count, Action<ParticleEmitter> setup) =>
        Add(root, name, offset, play: true, e =>
        {
            e.Rate = 0f; e.Loop = false; e.Duration = 0.5f; e.MaxParticles = count;
            e.Bursts = new List<ParticleBurst> { new(0f, count) };
            setup(e);
        });

    static ParticleEmitter Add(SceneObject parent, string? name, Vector3 localPosition, bool play, Action<ParticleEmitter> setup)
    {
        var e = new ParticleEmitter { PlayOnStart = play };
        SceneObject host;
        if (name == null) { host = parent; e.ShapeOffset = localPosition; }
        else
        {
            host = parent.CreateChild(name);
            host.Transform.LocalPosition = localPosition;
        }
        // Configure before the component goes live, so it starts with these values.
        setup(e);
        host.AddComponent(e);
        return e;
    }
}
