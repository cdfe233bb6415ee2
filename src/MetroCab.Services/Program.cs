/*
 * Starts the service from environment variables and command-line options, or prints the usage text
 * and exits; options the parser rejects end with exit code 2.
 */
using System;
using System.Linq;
using Microsoft.Extensions.Configuration;

namespace MetroCab.Services;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Any(a => a is "--help" or "-h" or "/?")) { Console.Write(ServiceOptions.Usage); return 0; }
        IConfiguration config;
        try
        {
            // The command line is added last and so wins: --Ads:Banner 7 overrides
            // METROCAB_Ads__Banner.
            config = new ConfigurationBuilder().AddEnvironmentVariables("METROCAB_").AddCommandLine(args).Build();
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine("MetroCab.Services: " + e.Message);
            Console.Error.Write(ServiceOptions.Usage);
            return 2;
        }
        var app = ServiceHost.Build(ServiceOptions.FromConfiguration(config));
        app.Run(); // stops cleanly on SIGTERM / Ctrl+C: requests in flight finish, then storage closes
        return 0;
    }
}
