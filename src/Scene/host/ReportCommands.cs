// Handlers of the report commands. Both wait, like the project commands, while the start-up
// loading of the catalog is under way: the report reads the catalog and the scene that loading
// builds, and a "cancel_pdf" keeps its place after a held-back "generate_pdf".

/// <summary>Starts the PDF report at the path in value, or at a new file in the report folder when it is empty.</summary>
namespace Scene.Host;

public partial class GeneratePDFCommand
{
    public override void process() => StartUpGate.run("generate_pdf", () => GeneratePdf.create(value));
}

/// <summary>Cancels the report being written, if any; the value is ignored.</summary>
public partial class CancelPdfCommand
{
    public override void process() => StartUpGate.run("cancel_pdf", GeneratePdf.dispose);
}
