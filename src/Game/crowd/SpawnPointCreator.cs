/*
 * Each created point becomes a child of this object and is recorded in the list that deletion
 * later walks.
 */
using System.Globalization;
using System.Numerics;
using Stickmob.Engine.Scene;

/// <summary>Authoring aid: scatters named spawn points in a disc around its object.</summary>
public sealed class SpawnPointCreator : Component
{
    public List<Transform> spawnPoints = [];

    /// <summary>
    /// Repeated calls append, with names numbered from 0 again.
    /// </summary>
    public void Create(int count, float radius)
    {
        for (var k = 0; k < count; k++)
        {
            var point = new SceneObject("SpawnPoint " + k.ToString(CultureInfo.InvariantCulture));
            point.Transform.SetParent(Transform, false);
            // Dropping y from a 3D unit vector puts points inside the disc too: (0.6, 0.8, 0) at
            // radius 5 lands 3 out.
            var u = CrowdUtils.RandomNormalizedVector(true, true, true);
            point.Transform.LocalPosition = new Vector3(u.X * radius, 0f, u.Z * radius);
            spawnPoints.Add(point.Transform);
        }
    }

    public void Delete()
    {
        foreach (var point in spawnPoints)
        {
            SceneObject.Destroy(point.SceneObject);
        }

        spawnPoints.Clear();
    }
}
