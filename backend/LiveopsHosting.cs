// LiveopsHosting: B/liveops/... serves the files of content/liveops/ (inbox index, posts,
// images) as static files. Nothing outside that folder can be reached: dot segments are
// resolved before the folder is looked at, and the file provider refuses paths that leave its
// root and hidden files. Anything not found there is a 404, never another endpoint.
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.FileProviders;

namespace LocalBackend;

internal static class LiveopsHosting
{
    public const string PATH = "/liveops";
    public const string FOLDER = "liveops";

    public static void Use(IApplicationBuilder app, BackendContext backend)
    {
        string content = backend.Options.ContentDirectory;
        string folder = content == null ? null : Path.GetFullPath(Path.Combine(content, FOLDER));
        app.Map(PATH, branch =>
        {
            if (folder != null && Directory.Exists(folder))
                branch.UseStaticFiles(new StaticFileOptions { FileProvider = new PhysicalFileProvider(folder) });
            branch.Run(context =>
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return Task.CompletedTask;
            });
        });
    }
}
