// Commands that answer the host with one event, and the history commands.

public class GetParameter : StringValueCommand { }
public class CanUndoCommand : Command { }
public class CanRedoCommand : Command { }
public class GetProjectStatusCommand : Command { }
public class UndoCommand : Command { }
public class RedoCommand : Command { }
