using System.Collections;
using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// A box-shaped range in the world for the scripts: a cube sized, placed and turned between a lower and an
/// upper height, hidden at once or after a delay. The cube is made, in the line colour, at the first
/// <see cref="Init"/> that has none.
/// </summary>
public class RangeCube
{
    public float m_fXscale;
    public float m_fZscale;
    public float m_fYmin;
    public float m_fYmax;
    public Vector3 m_VecOffSet;
    public GameObject? m_Cube;
    public DelayDeActive? m_DelayDeActive;

    /// <summary>Hides its own object after a delay; a new show stops a pending hide.</summary>
    public sealed class DelayDeActive : Behaviour
    {
        private Coroutine? m_Hiding;

        public void HideSelf(float fTime)
        {
            StopHiding();
            m_Hiding = StartCoroutine(Hide(fTime));
        }

        internal void StopHiding()
        {
            if (m_Hiding != null) StopCoroutine(m_Hiding);
            m_Hiding = null;
        }

        private IEnumerator Hide(float fTime)
        {
            yield return new WaitForSeconds(fTime);
            m_Hiding = null;
            GameObject.SetActive(false);
        }
    }

    public bool Active
    {
        get => Engine.Object.IsAlive(m_Cube) && m_Cube!.ActiveSelf;
        set
        {
            if (value && Engine.Object.IsAlive(m_DelayDeActive)) m_DelayDeActive!.StopHiding();
            if (Engine.Object.IsAlive(m_Cube) && m_Cube!.ActiveSelf != value) m_Cube.SetActive(value);
        }
    }

    /// <summary>Makes the cube, drawn see-through in <paramref name="lineColor"/>, with its delay component.</summary>
    public void CreateCube(Color lineColor)
    {
        if (Engine.Object.IsAlive(m_Cube)) return;
        m_Cube = new GameObject("RangeCube");
        m_Cube.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Create(PrimitiveType.Cube);
        var shader = Shader.Find(BuiltinShaders.UnlitTransparent) ?? Shader.Find(BuiltinShaders.UnlitColor);
        if (shader != null) m_Cube.AddComponent<MeshRenderer>().SharedMaterial = new Material(shader) { Name = "RangeCube", Color = lineColor };
        m_DelayDeActive = m_Cube.AddComponent<DelayDeActive>();
    }

    public void Init(float xScale, float zScale, float yMin, float yMax, Vector3 vecOffSet, Color lineColor)
    {
        CreateCube(lineColor);
        m_fXscale = xScale;
        m_fZscale = zScale;
        m_fYmin = yMin;
        m_fYmax = yMax;
        m_VecOffSet = vecOffSet;
        Active = false;
    }

    public void Show(Vector3 position, Quaternion rotation)
    {
        Active = true;
        if (!Engine.Object.IsAlive(m_Cube)) return;
        var cube = m_Cube!.Transform;
        cube.Position = new Vector3(position.X, (position.Y + m_fYmin + position.Y + m_fYmax) * 0.5f, position.Z);
        var height = m_fYmax - m_fYmin;
        cube.LocalScale = new Vector3(m_fXscale, height > 0f ? height : 2f, m_fZscale);
        cube.Rotation = rotation;
        cube.Translate(m_VecOffSet, Space.Self);
    }

    public void Release()
    {
        if (Engine.Object.IsAlive(m_Cube)) Engine.Object.Destroy(m_Cube!);
        m_Cube = null;
        m_DelayDeActive = null;
    }

    public void Reset()
    {
        Active = false;
        m_fXscale = m_fZscale = m_fYmin = m_fYmax = 0f;
    }

    public void Hide(float fDelayTime)
    {
        if (Active && Engine.Object.IsAlive(m_DelayDeActive)) m_DelayDeActive!.HideSelf(fDelayTime);
    }

    public void Hide() => Active = false;
}

/// <summary>Writes the game time to the log; bound to an event of an authored object to see when it fires.</summary>
public class EventTest : Behaviour
{
    public void PrintTime() => Debug.Log("Time.time    " + Time.TimeSinceStart);
}
