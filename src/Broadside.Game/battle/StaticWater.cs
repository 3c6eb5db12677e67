namespace Broadside;

/// <summary>An authoring tool that lays out a tiled sea with coarser tiles far from a centre.</summary>
public class StaticWater : Behaviour
{
    /// <summary>Ordered by increasing distance; the last must cover the farthest tile.</summary>
    public LevelOfDetailObject[] dataLOD = Array.Empty<LevelOfDetailObject>();
    /// <summary>The point around which tiles are finest.</summary>
    public Transform? centerOfDetail;
    /// <summary>Tile spacing in x and z.</summary>
    public Vector3 gridSize = new(10, 0, 10);
    /// <summary>Extent of the water area.</summary>
    public Vector3 waterSize = new(100, 0, 100);

    /// <summary>Creates the tiles as children of this object.</summary>
    public void Spawn()
    {
        if (gridSize.X <= 0 || gridSize.Z <= 0)
        {
            Log.Error("StaticWater: gridSize x and z must be positive");
            return;
        }
        var center = transform.position;
        var min = center - waterSize / 2;
        var max = center + waterSize / 2;
        var detailCenter = centerOfDetail != null ? centerOfDetail.position : center;
        for (var x = min.X; x < max.X; x += gridSize.X)
        {
            for (var z = min.Z; z < max.Z; z += gridSize.Z)
            {
                var at = new Vector3(x, min.Y, z);
                var template = GetObjByDistance(Vector3.Distance(at, detailCenter));
                if (template == null)
                {
                    Log.Error($"StaticWater: no level of detail covers distance {Vector3.Distance(at, detailCenter)}");
                    continue;
                }
                var tile = Instantiate(template, transform);
                tile.transform.position = at;
                tile.transform.rotation = template.transform.rotation;
                tile.transform.localScale = template.transform.localScale;
            }
        }
    }

    /// <summary>The template of the first entry whose distance is greater than <paramref name="distance"/>, or none.</summary>
    public GameObject? GetObjByDistance(float distance)
    {
        foreach (var lod in dataLOD)
            if (lod != null && lod.distance > distance) return lod.prefab;
        return null;
    }
}
