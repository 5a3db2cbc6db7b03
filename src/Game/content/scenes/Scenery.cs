/*
 * Sets a scene's backdrop in two independent steps: Sky overwrites render settings on the scene it
 * is given, while Sun creates a new light entity on every call, so calling it twice adds a second
 * sun.
 */
namespace Grau.Game.Content.Levels;

/// <summary>The sky, fog and sun of a scene.</summary>
internal static class Scenery
{
    public static void Sky(Scene scene, Color sky, Color horizon, Color ambient, Color? fog = null, float fogStart = 80f, float fogEnd = 420f)
    {
        scene.Render.SkyColor = sky;
        scene.Render.HorizonColor = horizon;
        scene.Render.AmbientColor = ambient;
        scene.Render.Fog = fog is not null;
        // Without a fog colour the scene keeps its previous one; the distances below are written
        // either way.
        if (fog is Color f) scene.Render.FogColor = f;
        scene.Render.FogStart = fogStart;
        scene.Render.FogEnd = fogEnd;
    }

    /// <summary>The sun with soft shadows, turned by Euler angles.</summary>
    public static Light Sun(Color color, float intensity, float pitch, float yaw)
    {
        var light = new Entity("Sun").AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = color;
        light.Intensity = intensity;
        light.Shadows = LightShadows.Soft;
        // A directional light is aimed by rotation alone, so no position is set.
        light.Transform.Rotation = Q.Euler(pitch, yaw, 0f);
        return light;
    }
}
