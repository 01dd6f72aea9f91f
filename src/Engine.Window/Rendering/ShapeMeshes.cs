using System;
using Raylib_cs;
using NMatrix = System.Numerics.Matrix4x4;
using NVector3 = System.Numerics.Vector3;
using RlColor = Raylib_cs.Color;

namespace Engine.Window;

/// <summary>
/// The primitive shapes as meshes on the graphics card, with a material that lights them from one
/// fixed direction so that their sides read as 3-D. Needs the window to be open; dispose before it closes.
/// </summary>
internal sealed class ShapeMeshes : IDisposable
{
    const int Slices = 32;
    const int Rings = 16;

    // How much colour a face turned away from the light keeps.
    const float Ambient = 0.45f;

    // The light falls from above, a little from the left and from behind the usual camera (engine space).
    static readonly Vector3 LightDirection = new Vector3(0.3f, -1f, 0.5f).normalized;

    const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FragmentShader = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform float ambient;
        out vec4 finalColor;
        void main()
        {
            float facing = max(dot(normalize(fragNormal), -lightDirection), 0.0);
            finalColor = vec4(colDiffuse.rgb * (ambient + (1.0 - ambient) * facing), colDiffuse.a);
        }
        """;

    static readonly NMatrix CylinderOffset = NMatrix.CreateTranslation(0, -1, 0);
    static readonly NMatrix CapsuleBodyOffset = NMatrix.CreateTranslation(0, -0.5f, 0);
    static readonly NMatrix CapsuleTopOffset = NMatrix.CreateTranslation(0, 0.5f, 0);

    readonly Mesh cube;
    readonly Mesh sphere;
    readonly Mesh cylinder;
    readonly Mesh capsuleBody;
    readonly Mesh plane;
    readonly Material material;
    readonly Shader? lit;

    public ShapeMeshes()
    {
        cube = Raylib.GenMeshCube(1, 1, 1);
        sphere = Raylib.GenMeshSphere(0.5f, Rings, Slices);
        cylinder = Raylib.GenMeshCylinder(0.5f, 2, Slices);
        capsuleBody = Raylib.GenMeshCylinder(0.5f, 1, Slices);
        plane = Raylib.GenMeshPlane(10, 10, 1, 1);
        material = Raylib.LoadMaterialDefault();

        Shader shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        if (Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault())
        {
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightDirection"), WorldSpace.ToRender(LightDirection), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "ambient"), Ambient, ShaderUniformDataType.Float);
            material.Shader = shader;
            lit = shader;
        }
        else
        {
            Log.Warning("Graphics: the lighting shader did not compile; shapes are drawn in flat colours.");
        }
    }

    /// <summary>Whether faces are shaded by the light; false draws flat colours.</summary>
    public bool IsLit => lit is not null;

    /// <param name="world">the object's placement in render space, row-vector convention</param>
    public unsafe void Draw(PrimitiveShape shape, NMatrix world, Color color)
    {
        material.Maps[(int)MaterialMapIndex.Diffuse].Color = Colors.ToRender(color);
        switch (shape)
        {
            case PrimitiveShape.Cube:
                DrawMesh(cube, world);
                break;
            case PrimitiveShape.Sphere:
                DrawMesh(sphere, world);
                break;
            case PrimitiveShape.Cylinder:
                DrawMesh(cylinder, CylinderOffset * world);
                break;
            case PrimitiveShape.Capsule:
                DrawMesh(capsuleBody, CapsuleBodyOffset * world);
                DrawMesh(sphere, CapsuleTopOffset * world);
                DrawMesh(sphere, CapsuleBodyOffset * world);
                break;
            case PrimitiveShape.Plane:
                DrawMesh(plane, world);
                break;
        }
    }

    // The renderer's matrices are the transpose of System.Numerics' row-vector ones.
    void DrawMesh(Mesh mesh, NMatrix world) => Raylib.DrawMesh(mesh, material, NMatrix.Transpose(world));

    public unsafe void Dispose()
    {
        Raylib.UnloadMesh(cube);
        Raylib.UnloadMesh(sphere);
        Raylib.UnloadMesh(cylinder);
        Raylib.UnloadMesh(capsuleBody);
        Raylib.UnloadMesh(plane);
        // Unloading the material also unloads its shader when that is not the default one.
        Raylib.UnloadMaterial(material);
    }
}
