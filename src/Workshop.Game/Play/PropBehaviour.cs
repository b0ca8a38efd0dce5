using System.Numerics;
using Workshop.Game.Data;
using Workshop.Platform.Animation;
using Workshop.Platform.Navigation;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;

namespace Workshop.Game.Play;

/// <summary>
/// One work item: its own copy of its recipe, one skin per done step, oven highlights while
/// carried, and the pick-up side of the interactable protocol (also while it rides a belt).
/// Props are pooled: created once per level and recycled through <see cref="Restart"/>.
/// </summary>
public class PropBehaviour : Interactuable
{
    public enum PropWorld { Mario = 0, Portal = 1, Pacman = 2, Pokemon = 3, Zelda = 4, Minecraft = 5 }

    int tasksCompleted;
    MeshRenderer? render;
    public ParticleEffect? glow;
    public PropWorld world;
    public Recipe? recipe;
    [NonSerialized] public NavigationAgent? agent;
    [Content] Material?[] ProcessSkins = [];
    [NonSerialized] public AnimationController? anim;
    [NonSerialized] public bool grab;
    /// <summary>
    /// The badge over a finished prop: it tells raw from finished by shape, where the last
    /// skin's colour alone does not (in grey, or to a player who does not see that colour).
    /// </summary>
    public SceneObject? finishedMark;
    bool inOven;

    public bool Completed => tasksCompleted == (recipe?.Tasks.Length ?? 0);

    public int TasksCompleted
    {
        get => tasksCompleted;
        set
        {
            tasksCompleted = value;
            ShowMark();
            if (ProcessSkins.Length == 0) return;
            // A step count beyond the skin table is a data slip: keep showing the last skin.
            int skin = Math.Clamp(value, 0, ProcessSkins.Length - 1);
            if (render is not null) render.Material = ProcessSkins[skin];
            if (value == ProcessSkins.Length - 1) glow?.Play(true);
        }
    }

    /// <summary>
    /// Whether an oven holds the prop: the oven's own status speaks for what is inside, and the
    /// prop is hidden in it, so its badge waits for the take-out.
    /// </summary>
    public bool InOven
    {
        get => inOven;
        set
        {
            inOven = value;
            ShowMark();
        }
    }

    void ShowMark() => finishedMark?.SetActive(Completed && !inOven);

    /// <summary>The skin table, for templates built in code.</summary>
    internal Material?[] Skins { get => ProcessSkins; set => ProcessSkins = value; }

    /// <summary>The skin shown now (tests and the bot read it).</summary>
    public Material? CurrentSkin => render?.Material;


    protected override void Awake()
    {
        recipe = recipe?.Copy();
        render = GetBehaviourInChildren<MeshRenderer>(includeInactive: true);
        agent = GetBehaviour<NavigationAgent>();
        anim = GetBehaviour<AnimationController>();
        TasksCompleted = 0;
    }

    /// <summary>Back to the raw prop: no step done, every step open.</summary>
    public void Restart()
    {
        inOven = false;
        TasksCompleted = 0;
        if (recipe is null) return;
        foreach (var t in recipe.Tasks) t.Complete = false;
    }

    /// <summary>Lights up every oven of a type whose step this prop has already done.</summary>
    public void Activate()
    {
        if (recipe is null) return;
        var ovens = Session.Ovens;
        for (int i = 0; i < ovens.Count; i++)
        {
            var oven = ovens[i];
            if (!HasDoneStepOf(oven.Type)) continue;
            oven.Indicator?.SetActive(true);
            if (oven.render is not null) oven.render.Material = oven.Highlight;
            oven.anim?.SetFloat(Constantes.ANIMATION_OVEN_MARKED, 1f);
        }
    }

    bool HasDoneStepOf(OvenBehaviour.OvenType type)
    {
        var tasks = recipe!.Tasks;
        for (int i = 0; i < tasks.Length; i++)
            if (tasks[i].Complete && tasks[i].Type == type) return true;
        return false;
    }

    /// <summary>Removes every oven highlight, whichever prop set it.</summary>
    public void DesactiveBehaviour()
    {
        var ovens = Session.Ovens;
        for (int i = 0; i < ovens.Count; i++)
        {
            var oven = ovens[i];
            if (oven.Indicator is null || !oven.Indicator.ActiveSelf) continue;
            oven.Indicator.SetActive(false);
            if (oven.render is not null) oven.render.Material = oven.RenderMaterial;
            oven.anim?.SetFloat(Constantes.ANIMATION_OVEN_MARKED, 0f);
        }
    }

    public override bool PreAction(PlayerController player)
    {
        if (player.PickedObjet is not null) return false;
        return base.PreAction(player);
    }

    public override void PostAction(PlayerController player)
    {
        if (!grab) return;
        SceneObject.Parent?.GetBehaviour<TableBehaviour>()?.Remove();
        player.interacting = true;
        player.anim?.SetTrigger(Constantes.ANIMATION_PLAYER_PICK);
        if (agent is not null) agent.Enabled = false;
    }

    public override void PostActionAnim(PlayerController player)
    {
        base.PostAction(player);
        player.PickedObjet = this;
        SceneObject.SetParent(player.grabPoint ?? player.SceneObject, worldPositionStays: true);
        SceneObject.LocalPosition = Vector3.Zero;
        SceneObject.Rotation = Quaternion.Identity;
        anim?.SetBool(Constantes.ANIMATION_PROP_GRAB, true);
        player.interacting = false;
    }

    public override bool UpdatePosition(PlayerController player)
    {
        if (!SceneObject.ActiveInHierarchy) return false;
        return player.SetDestination(SceneObject.Position);
    }

    /// <summary>Animation event of the spawn clip: head for the trash bin.</summary>
    public virtual void SetNavMeshDestination()
    {
        if (agent is { Enabled: true } && SceneObject.ActiveInHierarchy)
            agent.SetDestination(Session.BinPoint);
    }

    /// <summary>Animation event at the end of the destroy clip: back to the pool (its life went as it fell in).</summary>
    public void Eliminate() => Session.Props.Return(SceneObject);
}
