/*
 * Flattens a mesh's vectors into native arrays, uploads them once to the GPU and hands back the
 * mesh, which the caller must unload.
 */
using Raylib_cs;

namespace Squadline.Desktop.Rendering;

/// <summary>A <see cref="MeshData"/> uploaded to the GPU as a static, indexed mesh.</summary>
internal static unsafe class GpuMesh
{
    public static Mesh Upload(MeshData data)
    {
        int n = data.Positions.Length;
        var mesh = new Mesh
        {
            VertexCount = n,
            TriangleCount = data.TriangleCount,
        };
        // The library frees these with its own allocator when the mesh is unloaded.
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(data.Indices.Length * sizeof(ushort)));
        // Each vector becomes consecutive floats: vertex 2 fills slots 6 to 8 of positions and
        // normals, and 4 to 5 of texture coordinates. Every position needs a normal at the same
        // index.
        for (int i = 0; i < n; i++)
        {
            var p = data.Positions[i];
            var q = data.Normals[i];
            mesh.Vertices[i * 3] = p.X;
            mesh.Vertices[i * 3 + 1] = p.Y;
            mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = q.X;
            mesh.Normals[i * 3 + 1] = q.Y;
            mesh.Normals[i * 3 + 2] = q.Z;
            mesh.TexCoords[i * 2] = 0;
            mesh.TexCoords[i * 2 + 1] = 0;
        }
        // Indices are 16-bit, so triangles can reach only vertices 0 to 65535.
        for (int i = 0; i < data.Indices.Length; i++) mesh.Indices[i] = data.Indices[i];
        // Needs the GL context; the upload writes its buffer ids into the struct, so it must
        // precede the return.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
