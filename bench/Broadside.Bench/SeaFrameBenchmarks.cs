using System.Numerics;
using BenchmarkDotNet.Attributes;
using Broadside.Engine;
using Broadside.Engine.Raylib;

namespace Broadside.Bench;

/// <summary>
/// The sea's share of a drawn frame on the frame thread, without the driver: the battle's sea (the
/// size and grid the battlefield builds) moved to the frame's time, then written out in the layout
/// the GPU copy takes (each face its own three corners and its normal), as the renderer does every
/// frame before handing the buffers to raylib.
/// </summary>
[MemoryDiagnoser]
public class SeaFrameBenchmarks
{
    private HeadlessHost? m_Host;
    private AnimatedWater? m_Water;
    private Vector3[] m_Vertices = Array.Empty<Vector3>();
    private Vector3[] m_Normals = Array.Empty<Vector3>();
    private Raylib_cs.Color[] m_Colors = Array.Empty<Raylib_cs.Color>();
    private float m_Time;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost();
        var go = new GameObject("Water");
        m_Water = go.AddComponent<AnimatedWater>();
        m_Water.size = new Vector2(900, 900);
        m_Water.resolution = 32;
        m_Water.waveHeight = 1.3f;
        m_Water.waveScale = 0.06f;
        m_Water.Animate(0);
        var n = GpuMeshLayout.VertexCount(m_Water.mesh!);
        m_Vertices = new Vector3[n];
        m_Normals = new Vector3[n];
        m_Colors = new Raylib_cs.Color[n];
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host?.Dispose();

    /// <summary>The waves at the next frame's time.</summary>
    [Benchmark]
    public void Animate() => m_Water!.Animate(m_Time += 1 / 60f);

    /// <summary>The waves moved and the GPU copy's vertices, normals and colours written.</summary>
    [Benchmark]
    public (bool, bool) AnimateAndWrite()
    {
        m_Water!.Animate(m_Time += 1 / 60f);
        return GpuMeshLayout.WriteVertices(m_Water.mesh!, m_Vertices, m_Normals, m_Colors);
    }
}
