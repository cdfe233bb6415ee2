/*
 * Checks how renderers, materials, meshes, lights and the camera's view volume behave without a
 * window. Each test starts from the fixture's fresh world, builds objects with Cube and
 * MakeCamera, then reads the result from the objects themselves or from RenderWorld, Graphics and
 * RenderSettings. Those are reached through static members, so a test relies on the reset before
 * it. Some changes show at once, while destruction shows only after a tick.
 */
using System;
using System.Numerics;
using MetroCab.Engine;
using Xunit;

namespace MetroCab.Engine.Tests.Rendering;

public sealed class RendererTests : RenderFixture
{
    [Fact]
    public void Headless_nothing_is_drawn_uploaded_or_allocated()
    {
        var r = Cube("box", new Vector3(0f, 0f, 5f));
        MakeCamera("cam", Vector3.Zero, Quaternion.Identity, "MainCamera");
        var tex = new Texture2D(8, 8);
        r.sharedMaterial!.mainTexture = tex;

        Assert.True(Graphics.Backend.IsHeadless);
        Assert.Equal(1280, Screen.width);
        Assert.Equal(720, Screen.height);
        // A camera faces a textured box at z = 5, so these frames would upload the mesh and the
        // texture if anything did; both handles must still be null.
        for (int i = 0; i < 5; i++) Runtime.Current.Tick(1f / 60f);
        Assert.Null(r.GetComponent<MeshFilter>()!.sharedMesh!._gpu);
        Assert.Null(tex._gpu);

        // The counter covers this thread alone, so work on other threads cannot disturb it. A
        // thousand rounds must add exactly zero bytes, which also rules out a cache that grows now
        // and then.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            Canvas2D.DrawRect(new Rect(0, 0, 10, 10), Color.red);
            Canvas2D.DrawText("Fare $12 \u2022 bonus", new Vector2(5, 5), 20f, Color.white);
            Canvas2D.DrawTexture(tex, new Rect(0, 0, 8, 8), new Rect(0, 0, 64, 64), Color.white, 15f);
            Canvas2D.BeginScissor(new Rect(0, 0, 100, 100));
            Canvas2D.EndScissor();
            Canvas2D.MeasureText("Fare $12", 20f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Attaching_puts_the_world_pass_first_once_and_again_after_a_reset()
    {
        // This hook is registered before the world pass, so finding it at index 1 proves that
        // attaching inserts at the front. The count of 2 proves that the second attach added
        // nothing.
        Action ui = () => { };
        Runtime.Current.DrawHooks.Add(ui);
        Graphics.AttachToRuntime();
        Graphics.AttachToRuntime();
        Assert.Equal(2, Runtime.Current.DrawHooks.Count);
        Assert.Same(ui, Runtime.Current.DrawHooks[1]);
        // The reset drops both hooks, so attaching must not rely on a flag left from the old
        // runtime; the single hook is the new world pass.
        Runtime.Reset();
        Graphics.AttachToRuntime();
        Assert.Single(Runtime.Current.DrawHooks);
    }

    [Fact]
    public void Only_enabled_renderers_of_active_objects_are_up_for_drawing()
    {
        var a = Cube("a", Vector3.Zero);
        var b = Cube("b", Vector3.Zero);
        var c = Cube("c", Vector3.Zero);
        var world = RenderWorld.Current;
        Assert.Equal(3, world.Renderers.Count);
        // Disabling the component and deactivating the object each take the renderer off the list
        // at once, with no tick between: 3 becomes 1.
        b.enabled = false;
        c.gameObject.SetActive(false);
        Assert.Equal(1, world.Renderers.Count);
        Assert.Same(a, world.Renderers[0]);
        c.gameObject.SetActive(true);
        // Destroy takes effect by the end of the next tick, so the tick must come before the
        // count. With b still disabled, c alone remains.
        EngineObject.Destroy(a.gameObject);
        Runtime.Current.Tick(1f / 60f);
        Assert.Equal(1, world.Renderers.Count);
        Assert.Same(c, world.Renderers[0]);

        // A clone is listed as soon as it is made. Its place in the list is not promised, so both
        // slots are searched.
        var copy = EngineObject.Instantiate(c.gameObject);
        Assert.Equal(2, world.Renderers.Count);
        Assert.Contains(copy.GetComponent<MeshRenderer>(), new[] { world.Renderers[0], world.Renderers[1] });
    }

    [Fact]
    public void A_renderers_own_material_is_a_copy_and_the_shared_one_changes_everyone()
    {
        var shared = new Material(Shader.Find("Standard")!) { name = "paint" };
        var a = Cube("a", Vector3.Zero, shared);
        var b = Cube("b", Vector3.Zero, shared);
        var tex = new Texture2D(2, 2);

        // Reading material swaps the renderer's shared material for its own copy, which is why
        // sharedMaterial differs from the original afterwards while b keeps the original.
        a.material.color = Color.red;
        Assert.NotSame(shared, a.sharedMaterial);
        Assert.Same(a.material, a.material);                 // made once, then kept
        Assert.Equal(Color.white, shared.color);
        Assert.Equal(Color.white, b.sharedMaterial!.color);

        b.sharedMaterial!.mainTexture = tex;
        Assert.Same(tex, shared.mainTexture);

        // The clone comes from a renderer that already owns a material, the case where both could
        // end up editing the same one.
        var copy = EngineObject.Instantiate(a.gameObject).GetComponent<MeshRenderer>()!;
        copy.material.color = Color.blue;
        Assert.Equal(Color.red, a.material.color);            // copies don't share per-object changes
    }

    [Fact]
    public void Asking_a_bare_renderer_for_its_material_gives_it_one_of_its_own()
    {
        // No material was assigned here, so the first read of material has to create one, with the
        // Standard shader. Reading sharedMaterial creates nothing and stays null.
        var a = new GameObject("a").AddComponent<MeshRenderer>();
        var b = new GameObject("b").AddComponent<MeshRenderer>();
        a.material.color = Color.red;
        Assert.Equal("Standard", a.material.shader.name);
        Assert.Null(b.sharedMaterial);
        Assert.NotSame(a.material, b.material);
    }

    [Fact]
    public void Materials_array_gives_one_own_material_per_slot_and_assigning_takes_the_given_ones()
    {
        var r = Cube("car", Vector3.Zero);
        var body = new Material(Shader.Find("Standard")!);
        var glass = new Material(Shader.Find("Transparent/Diffuse")!);
        r.sharedMaterials = new[] { body, glass };
        // Reading materials replaces both slots with copies. The second read must return the same
        // copies, or the texture set through own[1] would be lost.
        var own = r.materials;
        Assert.Equal(2, own.Length);
        Assert.NotSame(body, own[0]);
        own[1].mainTexture = Texture2D.blackTexture;
        Assert.Same(Texture2D.blackTexture, r.materials[1].mainTexture);

        // An assigned material counts as the renderer's own: reading it back makes no copy, so the
        // colour change reaches mine.
        var mine = new Material(body);
        r.material = mine;
        r.material.color = Color.green;
        Assert.Equal(Color.green, mine.color);
    }

    /// <summary>
    /// A queue of -1 leaves the shader's own queue in place. Any one cause is enough to blend:
    /// alpha below 1, the flag, a blending shader, or a late queue such as 3000; 2450 is still
    /// opaque.
    /// </summary>
    [Theory]
    [InlineData("Standard", 1f, false, -1, false)]
    [InlineData("Standard", 0.9f, false, -1, true)]
    [InlineData("Standard", 1f, true, -1, true)]
    [InlineData("Standard", 1f, false, 3000, true)]
    [InlineData("Transparent/Diffuse", 1f, false, -1, true)]
    [InlineData("Particles/Additive", 1f, false, -1, true)]
    [InlineData("Unlit/Texture", 1f, false, 2450, false)]
    public void Blending_is_chosen_from_alpha_the_transparent_flag_the_shader_and_the_queue(
        string shader, float alpha, bool transparent, int queue, bool blended)
    {
        var m = new Material(Shader.Find(shader)!) { color = new Color(1f, 1f, 1f, alpha), transparent = transparent };
        if (queue >= 0) m.renderQueue = queue;
        Assert.Equal(blended, m.IsBlended);
    }

    [Fact]
    public void Named_properties_read_back_and_the_main_ones_are_the_named_ones()
    {
        // An unknown shader name gives null rather than an exception, so callers must check before
        // they build a material.
        Assert.Null(Shader.Find("Custom/NoSuchShader"));
        var m = new Material(Shader.Find("Standard")!);
        var tex = new Texture2D(2, 2);
        m.SetTexture("_MainTex", tex);
        m.SetColor("_Color", Color.yellow);
        m.SetTexture("_NormalMap", tex);
        m.SetFloat("_NormFactor", 0.7f);
        m.SetFloat("_Glossiness", 0f);
        Assert.Same(tex, m.mainTexture);
        Assert.Equal(Color.yellow, m.color);
        Assert.Same(tex, m.GetTexture("_NormalMap"));
        Assert.Equal(0.7f, m.GetFloat("_NormFactor"));
        Assert.True(m.HasProperty("_NormFactor"));
        Assert.False(m.HasProperty("_Unset"));

        // The copy takes the values as they are now, so lowering the original to 0.1 leaves 0.7 in
        // the copy. The texture itself is shared, not duplicated.
        var copy = new Material(m);
        m.SetFloat("_NormFactor", 0.1f);
        Assert.Equal(0.7f, copy.GetFloat("_NormFactor"));
        Assert.Same(tex, copy.mainTexture);
    }

    [Fact]
    public void World_bounds_follow_the_object_and_the_view_volume_keeps_only_what_it_sees()
    {
        var r = Cube("box", new Vector3(3f, 0f, 10f));
        // The box is 2 long on x, and a quarter turn about y lays that side along z, so the world
        // size becomes 1 on x and 2 on z.
        r.transform.localScale = new Vector3(2f, 1f, 1f);
        r.transform.rotation = Quat.Euler(0f, 90f, 0f);
        Bounds b = r.bounds;
        Assert.Equal(new Vector3(3f, 0f, 10f), b.center);
        Assert.Equal(1f, b.size.X, 4);
        Assert.Equal(2f, b.size.Z, 4);

        var cam = MakeCamera("cam", Vector3.Zero, Quaternion.Identity);
        cam.farClipPlane = 50f;
        // The view matrix comes first in the product because System.Numerics multiplies row
        // vectors from the left.
        var f = Frustum.FromViewProjection(cam.worldToCameraMatrix * cam.projectionMatrix);
        Assert.True(f.Intersects(b));
        Assert.False(f.Intersects(new Bounds(new Vector3(0f, 0f, -10f), Vector3.One)));   // behind
        Assert.False(f.Intersects(new Bounds(new Vector3(0f, 0f, 80f), Vector3.One)));    // beyond the far plane
        Assert.False(f.Intersects(new Bounds(new Vector3(40f, 0f, 10f), Vector3.One)));   // off to the side
        // All corners of this box lie outside the view, 500 to the side and past the far plane at
        // 50, so a test of corners alone would wrongly reject it.
        Assert.True(f.Intersects(new Bounds(new Vector3(0f, 0f, 0f), new Vector3(1000f, 1f, 1000f))));   // ground under it
    }

    [Fact]
    public void A_mesh_filters_own_mesh_is_a_copy_made_once()
    {
        var r = Cube("box", Vector3.Zero);
        var filter = r.GetComponent<MeshFilter>()!;
        var shared = filter.sharedMesh!;
        // The first read of mesh makes the copy and puts it in the filter, so the renderer draws
        // the copy from then on.
        var own = filter.mesh;
        Assert.NotSame(shared, own);
        Assert.Same(own, filter.mesh);
        Assert.Equal(shared.vertices, own.vertices);
        Assert.Equal(shared.triangles, own.triangles);
        Assert.Same(own, r.Mesh);
    }

    [Fact]
    public void Render_settings_start_from_defaults_in_every_world()
    {
        RenderSettings.fog = true;
        RenderSettings.fogColor = Color.red;
        // The settings are reached statically but belong to the world, so a reset must bring back
        // the defaults.
        Runtime.Reset();
        Assert.False(RenderSettings.fog);
        Assert.NotEqual(Color.red, RenderSettings.fogColor);
    }

    [Fact]
    public void The_sun_is_the_chosen_light_else_the_strongest_directional_one()
    {
        Light L(string name, LightType type, float intensity)
        {
            var l = new GameObject(name).AddComponent<Light>();
            l.type = type;
            l.intensity = intensity;
            return l;
        }
        Assert.Null(RenderSettings.ActiveSun(RenderWorld.Current));
        // The point light is the brightest of all but must not count, as it has no single
        // direction.
        L("lamp", LightType.Point, 5f);
        var weak = L("weak", LightType.Directional, 0.3f);
        var strong = L("strong", LightType.Directional, 1f);
        Assert.Same(strong, RenderSettings.ActiveSun(RenderWorld.Current));
        RenderSettings.sun = weak;
        Assert.Same(weak, RenderSettings.ActiveSun(RenderWorld.Current));
        // A chosen sun that is disabled is passed over, and the search falls back to the strongest
        // directional light.
        weak.enabled = false;
        Assert.Same(strong, RenderSettings.ActiveSun(RenderWorld.Current));
    }
}
