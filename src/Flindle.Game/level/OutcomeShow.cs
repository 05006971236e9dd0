using Flindle.Engine;

namespace Flindle.Game;

/// <summary>Eases the won and lost panels in, over a layer that dims the play field while
/// either is shown. A panel is shown (and takes the pointer) the moment the outcome happens;
/// only its drawing waits: the lost panel until the loss's cause has flashed. The dim layer
/// and what goes with the panels (the stock bar) fade in with the first of them.</summary>
public sealed class OutcomeShow : Behaviour
{
    public LevelController? Controller;
    public Widget? Dim;
    public List<Widget> Companions = new();

    public const float EaseSeconds = 0.25f;
    public const float StartScale = 0.85f;

    readonly List<(Widget Panel, Animator Anim)> panels = new();
    readonly HashSet<Widget> eased = new();
    readonly List<Animator> fades = new();

    /// <summary>Adds a panel, drawn invisible and a little small until its outcome comes.</summary>
    public void Add(Widget panel)
    {
        panel.Alpha = 0;
        panel.Scale = StartScale;
        var anim = SceneObject.AddComponent(new Animator { Target = panel });
        anim.Add(new AnimationClip("EaseIn",
            new Tween(TweenProperty.Scale, StartScale, 1f, EaseSeconds, 0, Ease.OutBack),
            new Tween(TweenProperty.Alpha, 0f, 1f, EaseSeconds * 0.8f, 0, Ease.OutQuad)));
        panels.Add((panel, anim));
    }

    public override void Awake()
    {
        foreach (var w in Companions.Prepend(Dim))
        {
            if (w == null) continue;
            w.Alpha = 0;
            var fade = SceneObject.AddComponent(new Animator { Target = w });
            fade.Add(new AnimationClip("FadeIn", new Tween(TweenProperty.Alpha, 0f, 1f, EaseSeconds, 0, Ease.OutQuad)));
            fades.Add(fade);
        }
    }

    public override void Update()
    {
        bool shown = false;
        foreach (var (panel, anim) in panels)
        {
            if (!panel.ActiveSelf) continue;
            shown = true;
            if (eased.Contains(panel) || (panel == Controller?.GameOverPannel && Controller.LossFlashing)) continue;
            eased.Add(panel);
            anim.Play("EaseIn");
            if (eased.Count == 1) fades.ForEach(f => f.Play("FadeIn"));
        }
        Dim?.SetActive(shown);
    }
}
