// FileDialog: choosing a file in the workbench itself: the folders and files of one kind (.xml
// projects, .pdf reports) of the current folder, a path field, and the recent projects. Saving to
// a file that exists asks before replacing it. The chosen path goes to the caller's action.
using System.Numerics;
using ImGuiNET;

namespace App.Workbench;

public enum FileDialogMode { Open, Save }

public sealed record FileEntry(string Name, string FullPath, bool IsFolder);

public sealed class FileDialog
{
    const string PopupId = "Выбор файла##files";
    readonly FileDialogMode mode;
    readonly string extension;
    readonly Action<string> chosen;
    readonly IReadOnlyList<string> recent;
    readonly MessageBox messages;
    // The folder the "Мои проекты" button goes to; empty for none.
    readonly string projectsFolder;
    string folder;
    string path;
    IReadOnlyList<FileEntry> entries = Array.Empty<FileEntry>();
    bool opened;
    bool focusPath = true;
    // What is wrong with the path typed, shown in the dialog (a second popup would close this one).
    string problem = "";

    public FileDialog(string title, FileDialogMode mode, string extension, string startPath, IReadOnlyList<string> recent, MessageBox messages, Action<string> chosen,
        string projectsFolder = "")
    {
        this.projectsFolder = projectsFolder;
        Title = title;
        this.mode = mode;
        this.extension = extension;
        this.chosen = chosen;
        this.recent = recent;
        this.messages = messages;
        string full = Path.GetFullPath(string.IsNullOrEmpty(startPath) ? Environment.CurrentDirectory : startPath);
        folder = Directory.Exists(full) ? full : Path.GetDirectoryName(full) ?? Environment.CurrentDirectory;
        // The proposed name alone: the folder is shown above the list, and typing replaces the name.
        path = Directory.Exists(full) ? "" : Path.GetFileName(full);
        Refresh();
    }

    public string Title { get; }
    public bool Done { get; private set; }
    public string Folder => folder;
    /// <summary>The name or path in the path field.</summary>
    public string TypedPath => path;
    public IReadOnlyList<FileEntry> Entries => entries;

    /// <summary>The sub-folders (hidden ones left out) and the files with the extension, each sorted by name; nothing when the folder cannot be read.</summary>
    public static IReadOnlyList<FileEntry> List(string folder, string extension)
    {
        try
        {
            var dir = new DirectoryInfo(folder);
            var folders = dir.EnumerateDirectories().Where(d => !d.Name.StartsWith('.'))
                .OrderBy(d => d.Name, StringComparer.CurrentCultureIgnoreCase).Select(d => new FileEntry(d.Name, d.FullName, true));
            var files = dir.EnumerateFiles().Where(f => f.Extension.Equals(extension, StringComparison.OrdinalIgnoreCase))
                .OrderBy(f => f.Name, StringComparer.CurrentCultureIgnoreCase).Select(f => new FileEntry(f.Name, f.FullName, false));
            return folders.Concat(files).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException or ArgumentException)
        {
            return Array.Empty<FileEntry>();
        }
    }

    /// <summary>The path the user means: a name without the extension gets it; a relative one is in the current folder.</summary>
    public static string Resolve(string folder, string typed, string extension)
    {
        string p = typed.Trim();
        if (p.Length == 0) return "";
        if (!Path.IsPathRooted(p)) p = Path.Combine(folder, p);
        if (!p.EndsWith(extension, StringComparison.OrdinalIgnoreCase)) p += extension;
        return Path.GetFullPath(p);
    }

    void Refresh() => entries = List(folder, extension);

    void Enter(string newFolder)
    {
        folder = newFolder;
        Refresh();
    }

    public void Draw()
    {
        if (Done) return;
        if (!opened)
        {
            ImGui.OpenPopup(PopupId);
            opened = true;
        }
        Vector2 center = ImGui.GetMainViewport().GetCenter();
        ImGui.SetNextWindowPos(center, ImGuiCond.Appearing, new Vector2(0.5f, 0.5f));
        ImGui.SetNextWindowSize(new Vector2(640, 460), ImGuiCond.Appearing);
        bool open = true;
        if (!ImGui.BeginPopupModal(PopupId, ref open))
        {
            Done = true;
            return;
        }
        if (ImGui.IsKeyPressed(ImGuiKey.Escape, false))
        {
            Close();
            ImGui.EndPopup();
            return;
        }
        ImGui.TextUnformatted(Title);
        ImGui.TextDisabled(folder);
        if (ImGui.Button("Вверх") && Directory.GetParent(folder) is { } parent) Enter(parent.FullName);
        ImGui.SameLine();
        if (ImGui.Button("Домой")) Enter(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        if (projectsFolder.Length > 0)
        {
            ImGui.SameLine();
            if (ImGui.Button("Мои проекты")) Enter(projectsFolder);
        }

        float listHeight = ImGui.GetContentRegionAvail().Y - (recent.Count > 0 ? 140 : 60);
        if (ImGui.BeginChild("##entries", new Vector2(0, Math.Max(80, listHeight)), true))
        {
            foreach (FileEntry entry in entries)
            {
                string label = (entry.IsFolder ? "[папка] " : "") + entry.Name;
                bool selected = !entry.IsFolder && string.Equals(path, entry.FullPath, StringComparison.Ordinal);
                if (ImGui.Selectable(label + "##" + entry.FullPath, selected, ImGuiSelectableFlags.AllowDoubleClick))
                {
                    if (entry.IsFolder)
                    {
                        Enter(entry.FullPath);
                        break;
                    }
                    path = entry.FullPath;
                    focusPath = true;
                    if (ImGui.IsMouseDoubleClicked(ImGuiMouseButton.Left)) Accept();
                }
            }
            if (entries.Count == 0) ImGui.TextDisabled("Нет папок и файлов " + extension);
        }
        ImGui.EndChild();

        if (recent.Count > 0)
        {
            ImGui.TextUnformatted("Недавние проекты:");
            if (ImGui.BeginChild("##recent", new Vector2(0, 70), true))
            {
                foreach (string r in recent)
                    if (ImGui.Selectable(r, string.Equals(path, r, StringComparison.Ordinal)))
                    {
                        path = r;
                        focusPath = true;
                    }
            }
            ImGui.EndChild();
        }

        ImGui.SetNextItemWidth(-200);
        if (focusPath)
        {
            ImGui.SetKeyboardFocusHere();
            focusPath = false;
        }
        bool enter = ImGui.InputTextWithHint("##path", "имя или путь файла", ref path, 4096, ImGuiInputTextFlags.EnterReturnsTrue | ImGuiInputTextFlags.AutoSelectAll);
        ImGui.SameLine();
        if (ImGui.Button(mode == FileDialogMode.Open ? "Открыть" : "Сохранить", new Vector2(90, 0)) || enter) Accept();
        ImGui.SameLine();
        if (ImGui.Button("Отмена", new Vector2(90, 0))) Close();
        if (problem.Length > 0) ImGui.TextColored(new Vector4(1f, 0.45f, 0.4f, 1f), problem);
        ImGui.EndPopup();
        if (!open) Done = true;
    }

    void Accept()
    {
        string full = Resolve(folder, path, extension);
        if (full.Length == 0) return;
        if (Directory.Exists(full))
        {
            Enter(full);
            return;
        }
        if (mode == FileDialogMode.Open && !File.Exists(full))
        {
            problem = "Файл не найден: " + full;
            return;
        }
        if (mode == FileDialogMode.Save && !Directory.Exists(Path.GetDirectoryName(full)))
        {
            problem = "Папка не найдена: " + (Path.GetDirectoryName(full) ?? full);
            return;
        }
        Close();
        if (mode == FileDialogMode.Save && File.Exists(full))
            messages.Ask("Файл уже существует", $"Заменить файл {full}?", () => chosen(full));
        else
            chosen(full);
    }

    void Close()
    {
        ImGui.CloseCurrentPopup();
        Done = true;
    }
}
