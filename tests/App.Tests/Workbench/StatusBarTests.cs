using App.Workbench;

namespace App.Tests.Workbench;

public class StatusBarTests
{
    [Theory]
    // the workbench's project file, the scene's is_modified, the status bar's project text
    [InlineData("", false, "новый проект — не сохранён")]           // a new project, or a template opened as one
    [InlineData("", true, "новый проект — изменён, не сохранён")]
    [InlineData("/p/улица.xml", false, "улица.xml — сохранён")]
    [InlineData("/p/улица.xml", true, "улица.xml — изменён")]
    public void The_project_text_says_whether_the_changes_are_in_a_file(string path, bool modified, string text)
    {
        (string shown, bool warn) = StatusBar.ProjectText(path, new ProjectStatus(modified, false, false));
        Assert.Equal(text, shown);
        // Only what a file does not hold yet is shown as a warning.
        Assert.Equal(modified, warn);
    }
}
