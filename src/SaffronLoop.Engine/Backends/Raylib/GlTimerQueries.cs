/*
 * Times spans of GPU work with OpenGL elapsed-time queries: begin and end must come in pairs,
 * since GL allows one active query per target, and a query is polled only after its span has
 * ended.
 */
namespace SaffronLoop.Engine;

/// <summary>GL_TIME_ELAPSED queries on raylib's context; results are polled, never waited for.</summary>
internal sealed unsafe class GlTimerQueries : IGpuTimerDevice
{
    public bool IsSupported => GlApi.HasTimerQueries;

    public uint CreateQuery()
    {
        uint id = 0;
        GlApi.GenQueries(1, &id);
        return id;
    }

    public void BeginElapsed(uint query)
    {
        // what raylib has batched so far belongs before the span
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        GlApi.BeginQuery(GlApi.TimeElapsed, query);
    }

    public void EndElapsed() => GlApi.EndQuery(GlApi.TimeElapsed);

    public bool TryGetElapsed(uint query, out ulong nanoseconds)
    {
        nanoseconds = 0;
        int available = 0;
        GlApi.GetQueryObjectiv(query, GlApi.QueryResultAvailable, &available);
        // Asking GL for an unfinished result would stall until the GPU catches up, so a pending
        // query returns false with nanoseconds at 0.
        if (available == 0)
            return false;
        ulong ns = 0;
        GlApi.GetQueryObjectui64v(query, GlApi.QueryResult, &ns);
        nanoseconds = ns;
        return true;
    }

    public void DeleteQuery(uint query)
    {
        if (query != 0 && GlApi.IsLoaded)
            GlApi.DeleteQueries(1, &query);
    }
}
