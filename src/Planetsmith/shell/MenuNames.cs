namespace Planetsmith.Shell;

/// <summary>What a screen writes into <see cref="Global.menuName"/> before a change of scene, for the next screen to read.</summary>
public static class MenuNames
{
    public const string MainMenu = "main_menu";
    /// <summary>On to the options screen, or to the editor with a draft.</summary>
    public const string Create = "create";
    /// <summary>The gallery of the logged-in user's own planets.</summary>
    public const string MyGallary = "my_gallary";
    /// <summary>The gallery of everyone's planets.</summary>
    public const string GlobalGallary = "global_gallary";
    /// <summary>The box sculpting screen.</summary>
    public const string BoxSculpt = "box_sculpt";
}
