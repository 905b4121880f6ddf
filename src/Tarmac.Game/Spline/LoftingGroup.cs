namespace Tarmac.Game.Spline;

/// <summary>One mesh output of a former: a segment mesh lofted over part of the spline into a result mesh.</summary>
[Record]
public sealed class LoftingGroup
{
    /// <summary>Receives the result as its collision shape; any component implementing <see cref="IMeshReceiver"/>.</summary>
    public Component? MeshCollider;
    public MeshDisplay? MeshFilter;
    public bool ProcessOriginNormals = true;
    public bool ProcessOriginTangents = true;
    public bool RecalculateNormals;
    [NotPersisted] public Mesh? ResultMesh;
    public Mesh? SegmentMesh;
    public Mesh? StartPiece;
    public Mesh? EndPiece;
    public bool SmoothNormals;
    public bool Weld = true;
    public float WeldingDistance = 0.01f;
    public float StartPosition;
    public float EndPosition = 1f;
    public int ActiveSegmentsNumber;
    [NotPersisted] public ManagedMesh? mSegmentMesh;
    [NotPersisted] public ManagedMesh? mStartPiece;
    [NotPersisted] public ManagedMesh? mEndPiece;
    [NotPersisted] public ManagedMesh[]? ResultSegments;

    /// <summary>Reusable per-source work arrays of the lofting.</summary>
    internal readonly LoftScratch Scratch = new();

    public float IntervalLength => EndPosition - StartPosition;

    /// <summary>Clamps both ends to 0..1 (written back) and tells whether the interval is not empty.</summary>
    public bool CheckInterval()
    {
        StartPosition = Math.Clamp(StartPosition, 0f, 1f);
        EndPosition = Math.Clamp(EndPosition, 0f, 1f);
        return EndPosition > StartPosition;
    }

    public bool IsValid => SegmentMesh != null && (MeshCollider != null || MeshFilter != null) && CheckInterval();

    internal IMeshReceiver? ColliderReceiver => MeshCollider as IMeshReceiver;

    /// <summary>Snapshots of the source meshes as they are now, the segment count within the vertex budget, and the segment array sized to it.</summary>
    public void Fix()
    {
        mSegmentMesh = Snapshot(SegmentMesh, mSegmentMesh);
        mStartPiece = Snapshot(StartPiece, mStartPiece);
        mEndPiece = Snapshot(EndPiece, mEndPiece);
        int vertexCount = mSegmentMesh?.vertexCount ?? 0;
        // An empty segment mesh spends no vertex budget.
        int cap = vertexCount > 0 ? 65535 / vertexCount : 65535;
        if (ActiveSegmentsNumber < 1) ActiveSegmentsNumber = 1;
        else if (ActiveSegmentsNumber > cap) ActiveSegmentsNumber = cap;
        SizeSegments();
    }

    /// <summary>A snapshot of the mesh: the one held while the mesh is the same and unchanged since, else a new one.</summary>
    private static ManagedMesh? Snapshot(Mesh? mesh, ManagedMesh? held) =>
        mesh == null ? null : held != null && held.IsSnapshotOf(mesh) ? held : new ManagedMesh(mesh);

    internal void SizeSegments()
    {
        int n = Math.Max(0, ActiveSegmentsNumber);
        if (ResultSegments != null && ResultSegments.Length == n) return;
        var next = new ManagedMesh[n];
        int keep = ResultSegments == null ? 0 : Math.Min(n, ResultSegments.Length);
        for (int i = 0; i < keep; i++) next[i] = ResultSegments![i];
        for (int i = keep; i < n; i++) next[i] = new ManagedMesh();
        if (ResultSegments != null)
            for (int i = keep; i < ResultSegments.Length; i++) ResultSegments[i].Clear();
        ResultSegments = next;
    }
}
