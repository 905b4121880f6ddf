"""Shared pieces of the Blender model scripts: meshes built from our game's coordinates (x right, y up,
z forward, metres) into a Blender scene, materials, and the glTF export.

The exporter turns Blender's z-up space into glTF's y-up space with the model's front along glTF +z; the
game's importer mirrors x into its left-handed world. So a point (x, y, z) of ours goes into Blender as
(-x, -z, y), and comes back out of the game's importer as (x, y, z)."""
import math
import bmesh
import bpy
from mathutils import Matrix, Quaternion, Vector

A = Matrix(((-1, 0, 0), (0, 0, -1), (0, 1, 0)))


def to_blender(p):
    x, y, z = p
    return (-x, -z, y)


def reset():
    bpy.ops.wm.read_factory_settings(use_empty=True)


def material(name, colour, metallic=0.0, roughness=0.6, emissive=None, alpha=1.0):
    m = bpy.data.materials.get(name)
    if m:
        return m
    m = bpy.data.materials.new(name)
    m.use_nodes = True
    bsdf = m.node_tree.nodes["Principled BSDF"]
    bsdf.inputs["Base Color"].default_value = (colour[0], colour[1], colour[2], 1.0)
    bsdf.inputs["Metallic"].default_value = metallic
    bsdf.inputs["Roughness"].default_value = roughness
    if emissive:
        bsdf.inputs["Emission"].default_value = (emissive[0], emissive[1], emissive[2], 1.0)
        bsdf.inputs["Emission Strength"].default_value = 1.0
    if alpha < 1.0:
        bsdf.inputs["Alpha"].default_value = alpha
        m.blend_method = "BLEND"
    return m


def empty(name, pos=(0, 0, 0), parent=None, rot_x=0.0):
    """A node with no mesh of its own, placed in the parent's frame; rot_x turns it about our x axis (degrees)."""
    o = bpy.data.objects.new(name, None)
    bpy.context.scene.collection.objects.link(o)
    place(o, pos, parent, rot_x)
    return o


def place(o, pos, parent, rot_x=0.0):
    o.parent = parent
    o.location = to_blender(pos)
    if rot_x:
        # A turn about our x axis is the same turn about Blender's x axis (see A).
        o.rotation_mode = "QUATERNION"
        o.rotation_quaternion = Quaternion((1, 0, 0), math.radians(rot_x))


def mesh_object(name, verts, faces, mat, pos=(0, 0, 0), parent=None, smooth=True, angle=40.0, outward=True, rot_x=0.0):
    """A mesh node from our-space vertices (relative to the node) and faces of any winding: closed shapes are
    turned outward, open ones keep the winding given (counter-clockwise seen from the front in our space)."""
    me = bpy.data.meshes.new(name)
    me.from_pydata([to_blender(v) for v in verts], [], [tuple(f) for f in faces])
    bm = bmesh.new()
    bm.from_mesh(me)
    bmesh.ops.remove_doubles(bm, verts=bm.verts, dist=1e-5)
    if outward:
        bmesh.ops.recalc_face_normals(bm, faces=bm.faces)
    else:
        # Our space is mirrored into Blender's, which reverses every winding: put it back.
        bmesh.ops.reverse_faces(bm, faces=bm.faces)
    bm.to_mesh(me)
    bm.free()
    for p in me.polygons:
        p.use_smooth = smooth
    me.use_auto_smooth = True
    me.auto_smooth_angle = math.radians(angle)
    o = bpy.data.objects.new(name, me)
    bpy.context.scene.collection.objects.link(o)
    me.materials.append(mat)
    place(o, pos, parent, rot_x)
    return o


def box(size, centre=(0, 0, 0), bevel=0.0, taper=0.0):
    """A box (our space) as vertices and faces; bevel rounds its edges with one chamfer, taper narrows its top in x."""
    sx, sy, sz = (s / 2 for s in size)
    cx, cy, cz = centre
    b = min(bevel, sx * 0.9, sy * 0.9, sz * 0.9)
    verts, faces = [], []
    if b <= 0:
        for x in (-1, 1):
            for y in (-1, 1):
                for z in (-1, 1):
                    t = 1 - taper if y > 0 else 1
                    verts.append((cx + x * sx * t, cy + y * sy, cz + z * sz))
        faces = [(0, 1, 3, 2), (4, 6, 7, 5), (0, 4, 5, 1), (2, 3, 7, 6), (0, 2, 6, 4), (1, 5, 7, 3)]
        return verts, faces
    # A chamfered box: the convex hull of three boxes, each shrunk by the bevel in two axes.
    pts = []
    for (ax, ay, az) in ((sx, sy - b, sz - b), (sx - b, sy, sz - b), (sx - b, sy - b, sz)):
        for x in (-1, 1):
            for y in (-1, 1):
                for z in (-1, 1):
                    t = 1 - taper if y > 0 else 1
                    pts.append((cx + x * ax * t, cy + y * ay, cz + z * az))
    return hull(pts)


def hull(pts):
    bm = bmesh.new()
    vs = [bm.verts.new(p) for p in pts]
    bmesh.ops.convex_hull(bm, input=vs)
    bm.verts.ensure_lookup_table()
    used = [v for v in bm.verts if v.link_faces]
    index = {v: i for i, v in enumerate(used)}
    verts = [tuple(v.co) for v in used]
    faces = [[index[v] for v in f.verts] for f in bm.faces]
    bm.free()
    return verts, faces


def lathe_x(profile, segments=24, start=0):
    """Turns a (radius, x) profile about our x axis into rings: a wheel, a tyre, a hub."""
    verts, faces = [], []
    n = len(profile)
    for s in range(segments):
        a = 2 * math.pi * s / segments
        for (r, x) in profile:
            verts.append((x, r * math.cos(a), r * math.sin(a)))
    for s in range(segments):
        s2 = (s + 1) % segments
        for i in range(n - 1):
            faces.append((start + s * n + i, start + s * n + i + 1, start + s2 * n + i + 1, start + s2 * n + i))
    return verts, faces


def merge(*parts):
    verts, faces = [], []
    for v, f in parts:
        base = len(verts)
        verts += list(v)
        faces += [[base + i for i in face] for face in f]
    return verts, faces


def moved(part, offset):
    v, f = part
    return [(a + offset[0], b + offset[1], c + offset[2]) for a, b, c in v], f


def export(path):
    bpy.ops.export_scene.gltf(filepath=path, export_format="GLB", export_yup=True, export_apply=True,
                              export_colors=False, export_extras=False, export_cameras=False, export_lights=False,
                              export_animations=False)
