// "render_kss" in photometry mode: both intensity diagrams of the photometry luminaire, rendered
// at the asked width and sent to the host as "polar_kss" and "decart_kss", raw pixels or PNG.
using Engine.Rendering;
using Engine.Scene;

namespace Scene.Host;

public static class KssRendering
{
    public const string POLAR = "polar_kss";
    public const string DECART = "decart_kss";

    public static void render(int width, bool rawData)
    {
        World world = World.Current;
        var monitor = new Monitor();
        KssPolar? polar = world.FindObjectsOfType<KssPolar>(true).FirstOrDefault();
        string id = Parameter.PHOTOMETRY_LIGHT_ID.getString();
        if (polar == null) return;
        IESParser? parser = polar.loadFileByLight(id);
        monitor.mark("Load IES1");
        send(polar.renderToTexture(width), id, POLAR, rawData);
        monitor.mark("setd polar texture");

        KssDecart? decart = world.FindObjectsOfType<KssDecart>(true).FirstOrDefault();
        if (decart == null || parser == null) return;
        decart.loadFile(parser);
        monitor.mark("Load ies2");
        send(decart.renderToTexture(width), id, DECART, rawData);
        monitor.mark("setd decart texture");
        monitor.stop();
    }

    static void send(Texture2D? texture, string id, string name, bool rawData)
    {
        if (texture == null) return;
        if (name == POLAR) sendPolarKSS(texture, id, rawData);
        else sendDekartKSS(texture, id, rawData);
    }

    public static void sendPolarKSS(Texture2D texture, string lightId, bool rawData) => sendKss(texture, lightId, POLAR, rawData);

    public static void sendDekartKSS(Texture2D texture, string lightId, bool rawData) => sendKss(texture, lightId, DECART, rawData);

    static void sendKss(Texture2D texture, string lightId, string name, bool rawData) =>
        MessageManager.instance.sendTexture(lightId, name, texture, rawData);
}
