namespace App.Tests.Workbench;

/// <summary>The event lines the scene answers a project command with, as the workbench hears them.</summary>
static class SceneAnswers
{
    const string Block = "{ \"name\":\"block_operation\",\"value\":\"project_loading\"}";
    const string Unblock = "{ \"name\":\"unblock_operation\",\"value\":\"project_loading\"}";
    const string Loaded = "{ \"name\":\"project_loaded\"}";
    const string NotFound = "{ \"name\":\"qorra_error\",\"value\":\"project_not_found\"}";
    const string Unmodified = "{ \"name\":\"project_status\",\"is_modified\":\"False\",\"can_undo\":\"False\",\"can_redo\":\"False\" }";

    /// <summary>
    /// "started" or "saved" (a start-up project or a save), "loaded", "built" (a load built over
    /// several frames: the empty project first, the built one last), "losses" (loaded, some
    /// records left out), "failed" (not loaded), "broken" (a build that broke off after the empty
    /// project was announced), "notsaved" (a save that wrote nothing), "block" and "unblock" alone;
    /// any other step has no answer.
    /// </summary>
    public static string[] To(string step) => step switch
    {
        "started" or "saved" => [Unmodified, Loaded],
        "loaded" => [Block, Loaded, Unblock],
        "built" => [Block, Loaded, Loaded, Unblock],
        "losses" => [Block, Loaded, Unblock, "{ \"name\":\"project_loaded_with_losses\",\"value\":\"2\"}"],
        "failed" => [Block, Unblock, NotFound],
        "notsaved" => [Unmodified, "{ \"name\":\"qorra_error\",\"value\":\"project_not_saved\"}"],
        "block" => [Block],
        "unblock" => [Unblock],
        "broken" => [Block, Loaded, Loaded, Unblock, NotFound],
        _ => [],
    };
}
