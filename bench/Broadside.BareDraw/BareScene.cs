using System.Diagnostics;
using System.Numerics;
using Broadside.Engine.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Broadside.BareDraw;

/// <summary>A snapshot's meshes uploaded once, drawn each frame with plain raylib calls.</summary>
internal sealed unsafe class BareScene : IDisposable
{
    private readonly DrawSnapshot m_Snapshot;
    private readonly Mesh[] m_Gpu;
    private readonly ShaderPrograms m_Shaders;
    private Material m_Material;
    private readonly Matrix4x4[] m_Models;

    public BareScene(DrawSnapshot snapshot)
    {
        m_Snapshot = snapshot;
        m_Shaders = new ShaderPrograms();
        m_Material = RL.LoadMaterialDefault();
        m_Material.Shader = m_Shaders.Lit;

        m_Gpu = new Mesh[snapshot.Meshes.Count];
        for (var i = 0; i < m_Gpu.Length; i++) m_Gpu[i] = Upload(snapshot.Meshes[i]);
        // raylib wants the transpose of System.Numerics' matrices.
        m_Models = snapshot.Draws.Select(d => Matrix4x4.Transpose(d.Model)).ToArray();
    }

    /// <summary>One frame: every camera's clear and sky, every draw, the swap; saves the frame when a path is given.</summary>
    public void DrawFrame(FrameStats stats, string? screenshot)
    {
        var started = Stopwatch.GetTimestamp();
        RewriteDynamicMeshes();
        RL.BeginDrawing();
        var cams = m_Snapshot.Cameras;
        RL.ClearBackground(ToColor(cams.Count > 0 && cams[0].ClearFlags == 1 ? cams[0].Background : new Vector4(m_Snapshot.HorizonColor, 1)));
        foreach (var cam in cams) DrawCamera(cam);
        if (screenshot != null)
        {
            Rlgl.DrawRenderBatchActive();
            var image = RL.LoadImageFromScreen();
            var full = Path.GetFullPath(screenshot);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            RL.ExportImage(image, full);
            RL.UnloadImage(image);
        }
        var presenting = Stopwatch.GetTimestamp();
        RL.EndDrawing();
        var end = Stopwatch.GetTimestamp();
        stats.RecordDraw((presenting - started) / (double)Stopwatch.Frequency, 0, (end - presenting) / (double)Stopwatch.Frequency);
    }

    private void DrawCamera(DrawSnapshot.SnapshotCamera cam)
    {
        switch (cam.ClearFlags)
        {
            case 0: ClearDepth(); break;
            case 1: RL.ClearBackground(ToColor(cam.Background)); DrawGradient(); break;
            case 2: ClearDepth(); break;
        }
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);

        var s = m_Snapshot;
        m_Shaders.SetLighting(s.SunDirection, s.SunColor, s.Ambient, s.FogColor, s.FogRange, cam.Position);

        var draws = s.Draws;
        var depthMaskOff = false;
        Rlgl.DisableColorBlend();
        for (var i = 0; i < draws.Count; i++)
        {
            var d = draws[i];
            if (d.Transparent && !depthMaskOff)
            {
                // The sky goes between the opaque and the transparent draws, as in the game.
                if (cam.ClearFlags == 0) DrawSky(cam);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
                Rlgl.DisableDepthMask();
                depthMaskOff = true;
            }
            m_Material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color((byte)d.Color, (byte)(d.Color >> 8), (byte)(d.Color >> 16), (byte)(d.Color >> 24));
            m_Material.Shader = m_Shaders.SetSurface(d.Emission, d.Flat, d.Unlit, d.Fog);
            if (d.TwoSided) Rlgl.DisableBackfaceCulling();
            RL.DrawMesh(m_Gpu[d.Mesh], m_Material, m_Models[i]);
            if (d.TwoSided) Rlgl.EnableBackfaceCulling();
        }
        if (depthMaskOff) Rlgl.EnableDepthMask();
        else if (cam.ClearFlags == 0) DrawSky(cam);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
    }

    private void DrawSky(DrawSnapshot.SnapshotCamera cam)
    {
        var right = Vector3.Transform(Vector3.UnitX, cam.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, cam.Rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, cam.Rotation);
        var tanY = cam.Orthographic ? 0f : MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        var tan = new Vector2(tanY * cam.Aspect, tanY);
        var s = m_Snapshot;
        m_Shaders.SetSky(right, up, forward, tan, s.SkyColor, s.HorizonColor, s.GroundColor);
        m_Shaders.DrawSkyBehindScene();
    }

    /// <summary>The gradient sky in bands between its keys, the end colours holding beyond them.</summary>
    private void DrawGradient()
    {
        var times = m_Snapshot.GradientTimes;
        var colors = m_Snapshot.GradientColors;
        var n = times.Length;
        if (n == 0) return;
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        var first = Math.Clamp(times[0], 0, 1);
        var last = Math.Clamp(times[n - 1], 0, 1);
        if (first > 0) RL.DrawRectangle(0, (int)(h * (1 - first)), w, h - (int)(h * (1 - first)), ToColor(colors[0]));
        if (last < 1) RL.DrawRectangle(0, 0, w, (int)MathF.Ceiling(h * (1 - last)), ToColor(colors[n - 1]));
        for (var i = 0; i + 1 < n; i++)
        {
            var t0 = Math.Clamp(times[i], 0, 1);
            var t1 = Math.Clamp(times[i + 1], 0, 1);
            if (t1 <= t0) continue;
            var top = (int)MathF.Floor(h * (1 - t1));
            var bottom = (int)MathF.Ceiling(h * (1 - t0));
            RL.DrawRectangleGradientV(0, top, w, bottom - top, ToColor(colors[i + 1]), ToColor(colors[i]));
        }
    }

    /// <summary>The game rewrites the water's buffers every frame; so does this, with the same data.</summary>
    private void RewriteDynamicMeshes()
    {
        for (var i = 0; i < m_Gpu.Length; i++)
        {
            if (!m_Snapshot.Meshes[i].Dynamic) continue;
            var m = m_Gpu[i];
            RL.UpdateMeshBuffer(m, 0, m.Vertices, m.VertexCount * 3 * sizeof(float), 0);
            RL.UpdateMeshBuffer(m, 2, m.Normals, m.VertexCount * 3 * sizeof(float), 0);
            RL.UpdateMeshBuffer(m, 3, m.Colors, m.VertexCount * 4, 0);
        }
    }

    private static Mesh Upload(DrawSnapshot.SnapshotMesh src)
    {
        var gpu = new Mesh(src.Vertices.Length, src.Indices.Length / 3);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocColors();
        gpu.AllocIndices();
        src.Vertices.AsSpan().CopyTo(gpu.VerticesAs<Vector3>());
        src.Normals.AsSpan().CopyTo(gpu.NormalsAs<Vector3>());
        src.Colors.AsSpan().CopyTo(gpu.ColorsAs<byte>());
        src.Indices.AsSpan().CopyTo(gpu.IndicesAs<ushort>());
        RL.UploadMesh(ref gpu, src.Dynamic);
        return gpu;
    }

    private static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    private static Color ToColor(Vector4 c) => new(
        (byte)(Math.Clamp(c.X, 0, 1) * 255f + 0.5f), (byte)(Math.Clamp(c.Y, 0, 1) * 255f + 0.5f),
        (byte)(Math.Clamp(c.Z, 0, 1) * 255f + 0.5f), (byte)(Math.Clamp(c.W, 0, 1) * 255f + 0.5f));

    public void Dispose()
    {
        foreach (var m in m_Gpu) RL.UnloadMesh(m);
        m_Material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        RL.UnloadMaterial(m_Material);
        m_Shaders.Unload();
    }
}
