namespace Tarmac.Game.Vehicle.Damage;

/// <summary>
/// Dents the car's meshes where it hits something, harder hits further, and plays the crash sound;
/// while that sound plays, further hits neither dent nor sound.
/// </summary>
/// <remarks>
/// Each display gets its own copy of its mesh on the first frame, so the template's shared mesh and
/// the other cars never change. Vertices go to the world through each display object's own world
/// matrix and come back through its inverse: our bodies are unit meshes on scaled child objects,
/// which the car root's scale alone would place wrongly.
/// </remarks>
public class VehicleDamage : Component
{
    public float maxMoveDelta = 1.0f;
    public float maxCollisionStrength = 50f;
    public float YforceDamp = 0.1f;
    public float demolutionRange = 0.5f;
    public float impactDirManipulator = 0f;
    public MeshDisplay[] optionalMeshList = [];
    public AudioSource? crashSound;
    private MeshDisplay[] meshfilters = [];
    private float sqrDemRange;
    private Vec3 colPointToMe;
    private float colStrength;

    /// <summary>Strength of the last collision (negative when the contact normal points away from the car's centre).</summary>
    public float LastStrength => colStrength;
    public IReadOnlyList<MeshDisplay> Meshes => meshfilters;
    /// <summary>Hits that dented the car (the crash-sound gate let them through).</summary>
    public int Dents { get; private set; }

    protected override void OnStart()
    {
        meshfilters = optionalMeshList.Length > 0 ? optionalMeshList : SceneObject.GetComponentsInChildren<MeshDisplay>(includeInactive: true);
        sqrDemRange = demolutionRange * demolutionRange;
        foreach (MeshDisplay m in meshfilters)
        {
            if (m?.Mesh == null) continue;
            Mesh own = m.Mesh.Copy(m.Mesh.Name + " (dented)");
            own.IsDynamic = true;
            m.Mesh = own;
        }
    }

    protected override void OnContactBegin(Collision collision)
    {
        Vec3 v = collision.RelativeVelocity;
        v.Y *= YforceDamp;
        if (collision.ContactCount == 0) return;
        ContactPoint contact = collision.GetContact(0);
        Vec3 p = contact.Point, n = contact.Normal;
        colPointToMe = SceneObject.Position - p;
        colStrength = v.Length() * Vec3.Dot(n, Mathx.SafeNormalize(colPointToMe));
        if (!float.IsFinite(colStrength)) return;
        if (colPointToMe.Length() > 1f && crashSound != null && !crashSound.IsPlaying)
        {
            crashSound.Play();
            crashSound.Volume = Mathx.Clamp01(colStrength / 200f);
            Dents++;
            OnMeshForce(p, Mathx.Clamp(colStrength / maxCollisionStrength, 0f, 1f));
        }
    }

    /// <summary>x, y, z the origin of the force, w its strength 0..1.</summary>
    public void OnMeshForce(Vec4 originPosAndForce) =>
        OnMeshForce(new Vec3(originPosAndForce.X, originPosAndForce.Y, originPosAndForce.Z), originPosAndForce.W);

    /// <summary>Pushes the vertices within <see cref="demolutionRange"/> of the origin, the nearer the further.</summary>
    public void OnMeshForce(Vec3 originPos, float force)
    {
        force = Mathx.Clamp(force, 0f, 1f);
        if (!float.IsFinite(force) || !float.IsFinite(originPos.X + originPos.Y + originPos.Z)) return;
        Vec3 car = SceneObject.Position;
        foreach (MeshDisplay m in meshfilters)
        {
            if (m?.Mesh is not { VertexCount: > 0 } mesh) continue;
            System.Numerics.Matrix4x4 toWorld = m.SceneObject.LocalToWorld, toLocal = m.SceneObject.WorldToLocal;
            Vec3[] vertices = mesh.Vertices;
            bool moved = false;
            for (int i = 0; i < vertices.Length; i++)
            {
                Vec3 world = Vec3.Transform(vertices[i], toWorld);
                Vec3 away = world - originPos;
                float d2 = away.LengthSquared();
                if (d2 >= sqrDemRange) continue;
                var inward = new Vec3(car.X - world.X, 0f, car.Z - world.Z);
                float d = Mathx.Clamp(d2 / sqrDemRange, 0f, 1f);
                float amount = force * (1f - d) * maxMoveDelta;
                Vec3 dir = Mathx.SafeNormalize(Mathx.Slerp(away, inward, impactDirManipulator));
                if (amount == 0f || dir == Vec3.Zero) continue;
                vertices[i] = Vec3.Transform(world + dir * amount, toLocal);
                moved = true;
            }
            if (!moved) continue;
            RecalculateNormalsInPlace(mesh);
            mesh.Changed();
            mesh.RecalculateBounds();
        }
    }

    /// <summary>Area-weighted normals written into the mesh's own array, so shading follows the dent without allocating.</summary>
    private static void RecalculateNormalsInPlace(Mesh mesh)
    {
        Vec3[] v = mesh.Vertices, n = mesh.Normals;
        int[] t = mesh.Triangles;
        if (n.Length != v.Length) return;
        Array.Clear(n);
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            Vec3 face = Vec3.Cross(v[b] - v[a], v[c] - v[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = Mathx.SafeNormalize(n[i]);
    }
}
