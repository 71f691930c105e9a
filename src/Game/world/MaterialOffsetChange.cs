using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>Scrolls the surface pattern ("_MainTex") of its own renderer: along x, or along y (upwards with <see cref="DownToTop"/>).</summary>
public class MaterialOffsetChange : MonoBehaviour
{
    public const string MainTex = "_MainTex";

    public float scrollSpeed = 0.5f;
    public MeshRenderer? rend;
    public bool Xaxis, Yaxis, DownToTop;
    public float Xoffset, Yoffset;

    protected override void Start() => rend = GetComponent<MeshRenderer>();

    protected override void Update()
    {
        if (Xaxis) Xoffset = Time.time * scrollSpeed;
        else if (Yaxis) Yoffset = DownToTop ? -(Time.time * scrollSpeed) : Time.time * scrollSpeed;
        SetTextureOffset(MainTex, new Vector2(Xoffset, Yoffset));
    }

    void SetTextureOffset(string property, Vector2 value)
    {
        // The renderer has one surface pattern; "_MainTex" is it.
        if (rend != null && property == MainTex) rend.textureOffset = value;
    }
}
