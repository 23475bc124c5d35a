// What the view states and the application root need from the camera controllers, which live
// with the cameras: the plan camera controller and the orbit camera put their view back with
// resetView(), and the plan camera's touch controller zooms with an animation.

/// <summary>A camera controller that can put its view back (the plan camera's animated fit, the orbit camera's start pose).</summary>
public interface IViewReset
{
    void resetView();
}

/// <summary>A zoom that runs over a few frames towards the relative factor given.</summary>
public interface IAnimatedZoom
{
    void setZoomAnimated(float relZoom);
}
