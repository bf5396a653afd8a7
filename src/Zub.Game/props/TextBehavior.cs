using System.Collections;
using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// A player's sign in the world. Two text meshes hold the same text in different layouts (one
/// wraps, one runs on a line); the one that fits better is shown and the other kept at alpha 0, and
/// each layout's box collider follows its size, so the sign can be touched and selected. Saved as
/// the text attribute.
/// </summary>
public sealed class TextBehavior : PropDataBehavior, IAttribute, ITextLook
{
    public const string ChildName = "text";
    public const string Child2Name = "text2";
    /// <summary>Texts longer than this may take the wrapping layout.</summary>
    public const int WrapFrom = 10;

    public int colorId;
    public Color color = Color.white;
    public TextMesh? tmp;
    public TextMesh? tmp2;
    public Transform? child;
    public Transform? child2;
    /// <summary>The two layouts' colliders; exactly one has a non-zero size after a resize.</summary>
    public BoxCollider? box;
    public BoxCollider? box2;
    /// <summary>The fitter whose resize callback sizes the colliders.</summary>
    public GameContextSizeFitter? content;
    public string text = "";
    public const string DefaultText = "请输入文字";
    public string defultText = DefaultText;
    public Text3D text3D;
    public bool isFiting;

    public override void Init()
    {
        child ??= transform.Find(ChildName);
        child2 ??= transform.Find(Child2Name);
        tmp = child?.gameObject.GetComponent<TextMesh>();
        box = child?.gameObject.GetComponent<BoxCollider>();
        box2 = child2?.gameObject.GetComponent<BoxCollider>();
        tmp2 = child2?.gameObject.GetComponent<TextMesh>();
        if (!string.IsNullOrEmpty(attr))
        {
            text3D = MapJson.Deserialize<Text3D>(attr);
            color = DataUtils.DeSerializeColor(text3D.textcol);
            text = text3D.tex ?? "";
        }
        content ??= GetComponentInChildren<GameContextSizeFitter>(true);
        if (content != null)
        {
            content.meshes = new[] { tmp, tmp2 }.OfType<TextMesh>().ToArray();
            content.extraFunc = SetBoxMesh;
        }
        SetColor(color, colorId);
        SetText(text);
    }

    public void ParseAttr(string text) => attr = text;

    public BehaviorKV? ToAttr()
    {
        text3D = new Text3D { tex = text, textcol = DataUtils.ColorToString(color) };
        attr = MapJson.Serialize(text3D);
        return new BehaviorKV((int)BehaviorKey.Text, attr);
    }

    public void SetColor(Color c, int id)
    {
        colorId = id;
        color = c;
        SetFadeColor(tmp, c);
        SetFadeColor(tmp2, c);
        ToAttr();
    }

    /// <summary>A hidden layout stays hidden: only its colour changes.</summary>
    public static void SetFadeColor(TextMesh? mesh, Color c)
    {
        if (mesh == null) return;
        bool hidden = mesh.color.a == 0f;
        mesh.color = hidden ? c with { a = 0f } : c;
    }

    public void SetText(string? t)
    {
        if (isEmpty(t)) t = defultText;
        text = t!;
        foreach (var mesh in new[] { tmp, tmp2 })
        {
            if (mesh == null) continue;
            mesh.text = text;
            mesh.color = color with { a = 0f };
            mesh.ForceMeshUpdate();
        }
        if (!isFiting && isActiveAndEnabled)
        {
            isFiting = true;
            StartCoroutine(Fit());
        }
        else if (!isFiting)
        {
            isFiting = true; // picked up again when the sign is enabled
        }
        ToAttr();
    }

    public static bool isEmpty(string? t) => t == null || t.Replace(" ", "").Length == 0;

    public Vector3 GetSize()
    {
        var first = box?.size ?? Vector3.Zero;
        return first != Vector3.Zero ? first : box2?.size ?? Vector3.Zero;
    }

    public void SetBoxMesh()
    {
        if (isActiveAndEnabled) StartCoroutine(SizeBoxes());
        else SizeBoxesNow();
    }

    protected override void OnEnable()
    {
        if (isFiting && (tmp == null || tmp.color.a == 0f) && (tmp2 == null || tmp2.color.a == 0f))
            StartCoroutine(Fit());
    }

    // Two frames for the meshes to lay themselves out, then the wrapping one is shown only for a
    // long text that would otherwise run wider.
    private IEnumerator Fit()
    {
        yield return null;
        yield return null;
        float w1 = tmp?.renderedWidth ?? 0, w2 = tmp2?.renderedWidth ?? 0;
        var shown = w2 > w1 && text.Length > WrapFrom ? tmp : tmp2;
        if (shown != null) shown.color = color with { a = 1f };
        isFiting = false;
        SetBoxMesh();
    }

    private IEnumerator SizeBoxes()
    {
        yield return null;
        SizeBoxesNow();
    }

    private void SizeBoxesNow()
    {
        var s1 = new Vector3(tmp?.renderedWidth ?? 0, tmp?.renderedHeight ?? 0, 0);
        var s2 = new Vector3(tmp2?.renderedWidth ?? 0, tmp2?.renderedHeight ?? 0, 0);
        bool first = s2.X > s1.X;
        if (box != null) box.size = first ? s1 : Vector3.Zero;
        if (box2 != null) box2.size = first ? Vector3.Zero : s2;
    }
}
