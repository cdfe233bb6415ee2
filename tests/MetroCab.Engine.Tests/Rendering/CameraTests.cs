/*
 * Checks that the camera's conversions between world, viewport and screen agree with each other
 * and with the matrices used for drawing, and that Camera.main picks the right camera. Two
 * theories share the rows of Poses, which Pose turns into cameras; the selection theory takes its
 * camera sets from MainCases. Screen points are in pixels with y growing upward, and their Z holds
 * the depth along the view. The remaining tests use positions worked out by hand, on a screen
 * whose centre is (640, 360) unless the camera draws into a texture.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using MetroCab.Engine;
using Xunit;

namespace MetroCab.Engine.Tests.Rendering;

public sealed class CameraTests : RenderFixture
{
    /// <summary>
    /// A new row must keep its point in front of the camera and within the screen, because the
    /// first theory asserts both before it converts back.
    /// </summary>
    public static IEnumerable<object[]> Poses()
    {
        // camera position, camera Euler angles, world point, orthographic
        yield return new object[] { Vector3.Zero, Vector3.Zero, new Vector3(1f, -2f, 10f), false };
        yield return new object[] { new Vector3(5f, 2f, -3f), new Vector3(0f, 90f, 0f), new Vector3(20f, 4f, -1f), false };
        yield return new object[] { new Vector3(0f, 30f, 0f), new Vector3(60f, 200f, 10f), new Vector3(-8f, 2f, -9f), false };
        // The camera looks straight down from a height of 50, so this ground point has depth 50
        // and its place on screen comes from x and z alone.
        yield return new object[] { new Vector3(0f, 50f, 0f), new Vector3(90f, 0f, 0f), new Vector3(12f, 0f, -7f), true };
    }

    Camera Pose(Vector3 position, Vector3 euler, bool ortho)
    {
        var cam = MakeCamera("cam", position, Quat.Euler(euler));
        cam.fieldOfView = 50f;
        cam.orthographic = ortho;
        cam.orthographicSize = 20f;
        return cam;
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void Screen_points_rays_and_world_points_agree(Vector3 position, Vector3 euler, Vector3 world, bool ortho)
    {
        var cam = Pose(position, euler, ortho);
        Vector3 s = cam.WorldToScreenPoint(world);
        Assert.True(s.Z > 0f, "the point is in front of the camera");
        Assert.InRange(s.X, 0f, Screen.width);
        Assert.InRange(s.Y, 0f, Screen.height);

        // The depth in s.Z is needed here: a pixel without it stands for a whole line of world
        // points.
        Vector3 back = cam.ScreenToWorldPoint(s);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"round trip gave {back}");

        Ray ray = cam.ScreenPointToRay(s);
        Vector3 toPoint = world - ray.origin;
        // With a unit direction, the dot product is the distance along the ray to the spot nearest
        // the point. The ray passes through the point only if that spot and the point coincide.
        float along = Vector3.Dot(toPoint, ray.direction);
        Assert.True(along > 0f, "the ray points toward the point");
        Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f, "the ray passes through the point");
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void The_matrices_the_renderer_draws_with_put_points_where_the_camera_says(Vector3 position, Vector3 euler, Vector3 world, bool ortho)
    {
        var cam = Pose(position, euler, ortho);
        // System.Numerics multiplies row vectors from the left, so the view matrix has to come
        // first and the projection second.
        Vector4 clip = Vector4.Transform(new Vector4(world, 1f), cam.worldToCameraMatrix * cam.projectionMatrix);
        Vector2 ndc = new Vector2(clip.X, clip.Y) / clip.W;
        Vector3 vp = cam.WorldToViewportPoint(world);
        // Normalised coordinates run from -1 to 1 and viewport ones from 0 to 1, so the centre, 0,
        // becomes 0.5.
        Assert.Equal(ndc.X * 0.5f + 0.5f, vp.X, 3);
        Assert.Equal(ndc.Y * 0.5f + 0.5f, vp.Y, 3);
        // Depth after the divide is held to -1..1, not 0..1, so a projection matrix with the other
        // range could pass wrongly here but would not match this convention.
        Assert.InRange(clip.Z / clip.W, -1f, 1f);
    }

    [Fact]
    public void Ahead_is_the_centre_right_is_right_and_up_is_up()
    {
        var cam = MakeCamera("cam", new Vector3(0f, 1f, 0f), Quat.Euler(0f, 90f, 0f));   // looking along +x
        Vector3 centre = cam.WorldToScreenPoint(new Vector3(10f, 1f, 0f));
        Assert.Equal(640f, centre.X, 3);
        Assert.Equal(360f, centre.Y, 3);
        Assert.Equal(10f, centre.Z, 3);
        // Turned right (positive yaw), the camera's right is world -z.
        Assert.True(cam.WorldToScreenPoint(new Vector3(10f, 1f, -2f)).X > 700f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(10f, 3f, 0f)).Y > 400f, "screen y grows upward");
        Assert.True(cam.WorldToScreenPoint(new Vector3(-10f, 1f, 0f)).Z < 0f, "behind the camera");

        // The edge of the vertical field of view is the top of the screen.
        float half = cam.fieldOfView * 0.5f * Mathf.Deg2Rad;
        // At distance 10 the view reaches 10 * tan(half) above its axis, and the axis is at the
        // camera's height of 1.
        Assert.Equal(1f, cam.WorldToViewportPoint(new Vector3(10f, 1f + 10f * MathF.Tan(half), 0f)).Y, 3);
    }

    [Fact]
    public void A_camera_drawing_into_a_texture_measures_in_its_pixels()
    {
        var cam = MakeCamera("map", new Vector3(0f, 100f, 0f), Quat.Euler(90f, 0f, 0f));
        cam.targetTexture = new RenderTexture(256, 128);
        cam.rect = new Rect(0.5f, 0f, 0.5f, 1f);
        // The right half of a 256 by 128 target starts at x 128 and is 128 wide and 128 high,
        // which also makes the aspect 1.
        Assert.Equal(new Rect(128f, 0f, 128f, 128f), cam.pixelRect);
        Assert.Equal(1f, cam.aspect);
        // The point straight below is in the middle of the view: 128 + 128 / 2 = 192. Screen x
        // therefore counts from the edge of the texture, not of the camera's rect.
        Assert.Equal(192f, cam.WorldToScreenPoint(new Vector3(0f, 0f, 0f)).X, 3);
    }

    public static IEnumerable<object[]> MainCases()
    {
        // cameras as (name, tagged, enabled, active); expected main camera name or null
        yield return new object[] { new[] { ("a", false, true, true), ("b", true, true, true) }, "b" };
        yield return new object[] { new[] { ("a", false, true, true), ("b", false, true, true) }, "a" };
        yield return new object[] { new[] { ("a", true, false, true), ("b", false, true, true) }, "b" };
        // Being tagged and enabled does not help a on an inactive object, and the tagged c wins
        // although b comes before it.
        yield return new object[] { new[] { ("a", true, true, false), ("b", false, true, true), ("c", true, true, true) }, "c" };
        // One camera is disabled and the other sits on an inactive object, so there is no main
        // camera at all.
        yield return new object[] { new[] { ("a", true, false, true), ("b", false, true, false) }, null! };
    }

    [Theory]
    [MemberData(nameof(MainCases))]
    public void Main_camera_is_the_tagged_enabled_one_else_the_first_enabled(
        (string name, bool tagged, bool enabled, bool active)[] cams, string? expected)
    {
        foreach (var (name, tagged, enabled, active) in cams)
        {
            var c = MakeCamera(name, Vector3.Zero, Quaternion.Identity, tagged ? "MainCamera" : "Untagged");
            c.enabled = enabled;
            c.gameObject.SetActive(active);
        }
        Assert.Equal(expected, Camera.main?.name);
    }

    [Fact]
    public void Main_camera_follows_enabling_and_destruction()
    {
        var first = MakeCamera("first", Vector3.Zero, Quaternion.Identity);
        var tagged = MakeCamera("tagged", Vector3.Zero, Quaternion.Identity, "MainCamera");
        Assert.Same(tagged, Camera.main);
        tagged.enabled = false;
        Assert.Same(first, Camera.main);
        // Enabled again first, so that the destruction, and not the earlier disabling, is what
        // hands the role back.
        tagged.enabled = true;
        EngineObject.Destroy(tagged.gameObject);
        // The checks wait for a tick, so nothing here relies on the camera being gone as soon as
        // Destroy returns.
        Runtime.Current.Tick(1f / 60f);
        Assert.Same(first, Camera.main);
        Assert.Equal(1, Camera.allCamerasCount);
        Assert.Equal(new[] { first }, Camera.allCameras);
    }
}
