/*
 * Walks RenderRegistry and RenderSettings once and copies what it finds into a DrawSnapshot,
 * leaving the UI fields at their defaults. Capture goes through cameras, lighting, sky, renderers
 * and particles in turn; AddMesh stores a mesh's geometry the first time a renderer uses it, and
 * later draws refer to it by index. Opaque draws go straight into the snapshot, while transparent
 * ones and overlays wait in side lists until they can be sorted and appended. CaptureTo joins
 * Capture and Save, and Save can also be given a snapshot made elsewhere.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Broadside.Engine.Raylib;

/// <summary>
/// Takes a <see cref="DrawSnapshot"/> of the loaded scenes' world, choosing and ordering what to draw the way
/// <see cref="RaylibRenderer"/> does. Needs no window: a headless host's scene works the same.
/// </summary>
public static class DrawSnapshotCapture
{
    public static DrawSnapshot Capture()
    {
        var s = new DrawSnapshot { Width = Screen.width, Height = Screen.height };
        var cams = new List<Camera>();
        foreach (var c in RenderRegistry.Cameras)
            if (c.isActiveAndEnabled) cams.Add(c);
        // Lowest depth comes first, and the order matters beyond the camera list: cams[0] below
        // supplies the eye for transparent sorting and the orthographic flag for per-vertex
        // lighting.
        cams.Sort(static (a, b) => a.depth.CompareTo(b.depth));
        foreach (var c in cams)
            s.Cameras.Add(new DrawSnapshot.SnapshotCamera
            {
                Projection = c.projectionMatrix,
                View = c.worldToCameraMatrix,
                Position = c.transform.position,
                Rotation = c.transform.rotation,
                FieldOfView = c.fieldOfView,
                Aspect = c.aspect,
                Orthographic = c.orthographic,
                ClearFlags = (int)c.clearFlags,
                Background = RlConvert.Rgba(c.backgroundColor),
            });

        s.SunDirection = RenderSettings.sunDirection;
        s.SunColor = RlConvert.Rgb(RenderSettings.sunColor) * RenderSettings.sunIntensity;
        s.Ambient = RlConvert.Rgb(RenderSettings.ambientLight);
        s.FogColor = RlConvert.Rgb(RenderSettings.fogColor);
        s.FogRange = new Vector2(RenderSettings.fogStartDistance, RenderSettings.fogEndDistance);
        s.SkyColor = RlConvert.Rgb(RenderSettings.skyColor);
        s.HorizonColor = RlConvert.Rgb(RenderSettings.horizonColor);
        s.GroundColor = RlConvert.Rgb(RenderSettings.groundColor);
        foreach (var sky in RenderRegistry.Skies)
        {
            if (!sky.isActiveAndEnabled) continue;
            // Both arrays are cut to the shorter length, since Write loops over the times and
            // indexes the colours alongside: 3 colours with 2 times give 2 keys.
            var n = Math.Min(sky.colors.Length, sky.times.Length);
            s.GradientTimes = sky.times[..n];
            s.GradientColors = sky.colors[..n].Select(RlConvert.Rgba).ToArray();
            break;
        }

        // Keyed by object identity, so two meshes with equal content still get an entry each. A
        // rejected mesh is kept too, with index -1, so it is checked once however many renderers
        // share it.
        var meshIndex = new Dictionary<Mesh, (int index, bool faceted, bool faceNormals)>(ReferenceEqualityComparer.Instance);
        var transparent = new List<(float distance, DrawSnapshot.SnapshotDraw draw)>();
        var overlays = new List<(int order, DrawSnapshot.SnapshotDraw draw)>();
        var eye = cams.Count > 0 ? cams[0].transform.position : Vector3.Zero;
        foreach (var r in RenderRegistry.Renderers)
        {
            if (r.mesh == null || !r.isActiveAndEnabled) continue;
            if (!meshIndex.TryGetValue(r.mesh, out var entry))
            {
                entry = AddMesh(s, r.mesh);
                meshIndex.Add(r.mesh, entry);
            }
            if (entry.index < 0) continue;
            var mat = r.sharedMaterial;
            var model = r.transform.localToWorldMatrix;
            var flat = mat == null || mat.flatShaded || r.mesh.normals == null;
            var unlit = mat != null && mat.unlit;
            var draw = new DrawSnapshot.SnapshotDraw
            {
                Mesh = entry.index,
                Model = model,
                Color = Pack(RlConvert.Color(mat?.color ?? Color.white)),
                Emission = RlConvert.Rgba(mat?.emission ?? Color.black),
                Flat = flat,
                Unlit = unlit,
                PerVertex = GpuMeshLayout.LitPerVertex(flat, unlit, entry.faceted, entry.faceNormals, cams.Count > 0 && cams[0].orthographic),
                Fog = RenderSettings.fog && (mat == null || mat.fog),
                TwoSided = mat != null && mat.doubleSided,
                Transparent = mat != null && mat.transparent,
                Overlay = mat is { overlay: > 0 },
            };
            // Overlay is tested first, so a material that is both overlay and transparent is
            // ordered by its overlay number and not by distance.
            if (draw.Overlay) overlays.Add((mat!.overlay, draw));
            else if (draw.Transparent) transparent.Add((Vector3.DistanceSquared(eye, r.transform.position), draw));
            else s.Draws.Add(draw);
        }
        // Squared distances sort the same way as true ones: draws 5 and 2 units from the eye
        // compare as 25 and 4, and the farther is appended first.
        transparent.Sort(static (a, b) => b.distance.CompareTo(a.distance));
        foreach (var (_, draw) in transparent) s.Draws.Add(draw);
        // By overlay number, keeping the order met among equals, as the renderer does.
        foreach (var (_, draw) in overlays.OrderBy(static o => o.order)) s.Draws.Add(draw);

        foreach (var system in RenderRegistry.Particles)
            foreach (ref readonly var p in system.GetParticles())
            {
                if (p.size <= 0 || p.color.a <= 0) continue;
                s.Particles.Add(new DrawSnapshot.SnapshotParticle { Position = p.position, Size = p.size, Rotation = p.rotation, Color = Pack(RlConvert.Color(p.color)) });
            }
        return s;
    }

    /// <summary>Writes a snapshot of the loaded scenes to <paramref name="path"/> (its folder is created).</summary>
    public static DrawSnapshot CaptureTo(string path)
    {
        var snapshot = Capture();
        Save(snapshot, path);
        return snapshot;
    }

    /// <summary>Writes <paramref name="snapshot"/> to <paramref name="path"/>, creating its folder.</summary>
    public static void Save(DrawSnapshot snapshot, string path)
    {
        // Made absolute first so that a bare file name also has a folder to create, namely the
        // current directory.
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        using var file = File.Create(full);
        snapshot.Write(file);
    }

    /// <summary>The mesh as the cache would upload it, and how its normals stand; -1 when the renderer would not draw it.</summary>
    private static (int index, bool faceted, bool faceNormals) AddMesh(DrawSnapshot s, Mesh mesh)
    {
        // Tested before anything is added to the snapshot, so a rejected mesh leaves no gap in the
        // indices.
        if (mesh.Validate() != null || mesh.vertexCount == 0 || mesh.triangles.Length == 0) return (-1, false, false);
        var n = GpuMeshLayout.VertexCount(mesh);
        var colors = new Raylib_cs.Color[n];
        var m = new DrawSnapshot.SnapshotMesh
        {
            Name = mesh.name,
            Dynamic = mesh.isDynamic,
            Vertices = new Vector3[n],
            Normals = new Vector3[n],
            Indices = new ushort[mesh.triangles.Length],
        };
        var (faceted, faceNormals) = GpuMeshLayout.WriteVertices(mesh, m.Vertices, m.Normals, colors);
        GpuMeshLayout.WriteIndices(mesh, m.Indices);
        // Four bytes per vertex in R, G, B, A order, which gives the n * 4 bytes that Read expects
        // without a stored length.
        m.Colors = MemoryMarshal.AsBytes(colors.AsSpan()).ToArray();
        s.Meshes.Add(m);
        return (s.Meshes.Count - 1, faceted, faceNormals);
    }

    /// <summary>
    /// Red lands in the lowest byte: R 1, G 2, B 3, A 255 gives 0xFF030201, which BinaryWriter's
    /// little-endian output stores as R, G, B, A.
    /// </summary>
    private static uint Pack(Raylib_cs.Color c) => (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);
}
