/*
 * Supplies compile-time strings for looking things up by name: GameManager finds tagged scene
 * objects with them, and both it and Campaign load scenes and level records through them. The text
 * is what has to match, letter for letter, so a constant can be renamed freely while its value
 * changes only together with the content. As constants, the values are copied into the code that
 * uses them, so a separately built assembly needs rebuilding after a change.
 */
namespace Workshop.Game.Data;

/// <summary>
/// Names shared with scene content: tags, scene names, animation parameters, preference keys,
/// localisation keys and score kinds. Content and code must agree on each of them.
/// </summary>
public static class Constantes
{
    public const string LEVEL_GAME_PATH = "Levels/LevelDataObjects/";
    /// <summary>
    /// GameManager takes the spawn position from this object once, while the level is built, and
    /// falls back to the origin when none is found.
    /// </summary>
    public const string TAG_PROP_START = "PropStart";
    /// <summary>
    /// The tagged object's Button starts play when clicked, and PlayGame then hides that object's
    /// grandparent, so its depth in the hierarchy matters.
    /// </summary>
    public const string TAG_RECIPIES = "QuitRecetas";
    /// <summary>
    /// Belts are reparented under this object, keeping their world positions, before the navigation
    /// surfaces are built.
    /// </summary>
    public const string TAG_BELT = "Cinta";
    public const string TAG_PAPER = "Papelera";
    public const string TAG_WIN_BUTTONS = "WinButtons";
    public const string TAG_END = "EndGameUI";
    public const string TAG_WIN = "WinMenu";
    public const string TAG_STARS = "Stars";
    public const string TAG_INDICATOR = "Indicator";
    public const string SCENE_MENU = "MainMenu";
    /// <summary>
    /// Campaign compares the activating scene with this name to set the level's seed and assist
    /// mode; other scenes leave them alone.
    /// </summary>
    public const string SCENE_GAME = "GameScene";
    public const string ANIMATION_PLAYER_DROP_OBJECT = "DropObject";
    public const string ANIMATION_PLAYER_IDLE_POSE = "IdlePose";
    public const string ANIMATION_PLAYER_SPEED = "Speed";
    public const string ANIMATION_PLAYER_PICK = "Pick";
    public const string ANIMATION_PLAYER_ANGULARSPEED = "AngularSpeed";
    public const string ANIMATION_PLAYER_ROTATE = "Rotate";
    public const string ANIMATION_PLAYER_CLICK = "Click";
    public const string ANIMATION_PLAYER_CLICKMOV = "ClickMov";
    public const string ANIMATION_PLAYER_CLICINVALID = "InvalidClick";
    public const string ANIMATION_OVEN_DROP_OBJECT = "DropObject";
    public const string ANIMATION_OVEN_GET_OBJECT = "GetObject";
    public const string ANIMATION_OVEN_BREAK = "Break";
    public const string ANIMATION_OVEN_FIXED = "Fixed";
    public const string ANIMATION_OVEN_COOK = "Cook";
    public const string ANIMATION_PROP_SPAWN = "Spawn";
    public const string ANIMATION_PROP_DESTROY = "Destroy";
    public const string ANIMATION_PROP_GRAB = "Grabed";
    public const string ANIMATION_PROP_SCALEUP = "ScaleUp";
    public const string ANIMATION_PROP_SCALEDOWN = "ScaleDown";
    public const string ANIMATION_OVEN_COOK_END = "EndCook";
    public const string ANIMATION_TUBE_FIXED = "Fix";
    /// <summary>
    /// GameManager spells the key for damaged text, "levelScore.damaged", separately, so it does
    /// not follow a change here.
    /// </summary>
    public const string PREFERENCES_LEVEL_SCORE = "levelScore";
    public const string TAG_RECIPIES_CONTAINER = "RecetasContainer";
    public const string ANIMATION_OVEN_MARKED = "Highlight";
    public const string NAME_NEXT = "Next";
    public const string KEY_OVEN_TAKE = "GAME_TUTORIAL_OVEN_TAKE";
    public const string KEY_OVEN_GOTO = "GAME_TUTORIAL_OVEN_GOTO";
    public const string KEY_OVEN_COOKING = "GAME_TUTORIAL_OVEN_COOKING";
    public const string KEY_TUBE_GOTO = "GAME_TUTORIAL_TUBE_GOTO";
    public const string KEY_OVEN_NO_PROP = "GAME_TUTORIAL_OVEN_NO_PROP";
    public const string KEY_OVEN_HANDS_FULL = "GAME_TUTORIAL_OVEN_HANDS_FULL";
    public const string KEY_OVEN_BROKEN = "GAME_TUTORIAL_OVEN_BROKEN";
    public const string PROP_BASIC = "prop_Basic";
    public const string PROP_MEDIUM = "prop_Medium";
    public const string PROP_HARD = "prop_Hard";
    public const string TUBE = "Tube";
    public const string OVEN = "Oven";
    public const string PAPER = "Paper";

    // Folders of the authoring project; kept so the names stay recognisable to level designers.

}
